// The items the studio places on a page, each one scene-object tree of the bundle manifest under
// Content/OnPage, in the page's own metres: x to the right, z towards the top edge, y up from the paper.
// An item's kind is read from its components, so a hand-written object is recognised too; objects of no
// known kind are kept as they are and can still be moved.

import type { ComponentEntry, Json, Manifest, SceneNode } from "./api";
import panorama from "./panorama.json";

export type Kind = "picture" | "clip" | "model" | "caption" | "button" | "entrance" | "countdown" | "object";

export type ButtonAction = "link" | "webview" | "toggle";

export const ROOT = "Content";
export const ON_PAGE = "OnPage";
const CUBE = "cube.gltf";
const CLICK = "click.wav";

export function component(node: SceneNode, type: string): ComponentEntry | undefined {
  return node.components?.find(c => c.type === type);
}

export function settings(node: SceneNode, type: string): Record<string, Json> {
  const c = component(node, type);
  if (!c) return {};
  c.settings ??= {};
  return c.settings;
}

export function kindOf(node: SceneNode, manifest: Manifest): Kind {
  if (component(node, "ButtonControlQARN") || component(node, "OpenURLOnClick")) return "button";
  if (component(node, "GoTo360ViewCam") || component(node, "VideoManagerQARN")) return "entrance";
  if (component(node, "CountdownZOLT")) return "countdown";
  if (component(node, "MediaPlayerCtrlV2QARN")) return "clip";
  const mesh = settings(node, "MeshFilter").sharedMesh as { asset?: string } | undefined;
  if (mesh?.asset && mesh.asset !== CUBE) return "model";
  if (mesh?.asset === CUBE && materialPicture(node, manifest)) return "picture";
  if (component(node, "TextMesh") && (node.components?.length ?? 0) === 1) return "caption";
  return "object";
}

/** The picture of the item's first material, when it has one. */
export function materialPicture(node: SceneNode, manifest: Manifest): string | undefined {
  const materials = settings(node, "MeshRenderer").sharedMaterials as { asset?: string }[] | undefined;
  const name = materials?.[0]?.asset;
  return name ? manifest.materials?.[name]?.mainTexture?.asset : undefined;
}

/** The tree the items live in: Content/OnPage, made when the main asset has none. */
export function onPage(manifest: Manifest): SceneNode {
  let root = manifest.assets[manifest.main];
  if (typeof root === "string" || !root) throw new Error(`the main asset '${manifest.main}' is not in the manifest`);
  root.children ??= [];
  let page = root.children.find(c => c.name === ON_PAGE);
  if (!page) {
    page = { name: ON_PAGE, position: [0, -0.85, 0.625], scale: [1.25, 1, 1.25], children: [] };
    root.children.push(page);
  }
  page.children ??= [];
  return page;
}

export function pathOf(node: SceneNode): string {
  return `${ROOT}/${ON_PAGE}/${node.name}`;
}

export function uniqueName(page: SceneNode, wanted: string): string {
  const taken = new Set((page.children ?? []).map(c => c.name));
  if (!taken.has(wanted)) return wanted;
  for (let i = 2; ; i++) if (!taken.has(`${wanted} ${i}`)) return `${wanted} ${i}`;
}

// ---- where an item is and how large ----

export function position(node: SceneNode): [number, number, number] {
  const p = node.position ?? [0, 0, 0];
  return [p[0] ?? 0, p[1] ?? 0, p[2] ?? 0];
}

export function turn(node: SceneNode): number { return node.rotation?.[1] ?? 0; }

export function setTurn(node: SceneNode, degrees: number): void {
  const r = node.rotation ?? [0, 0, 0];
  node.rotation = [r[0] ?? 0, degrees, r[2] ?? 0];
}

/** The item's footprint on the paper in metres (width along x, depth along z). */
export function footprint(node: SceneNode, kind: Kind): [number, number] {
  const target = kind === "entrance" ? entranceTarget(node) : undefined;
  if (target) return [target.scale?.[0] ?? 1, target.scale?.[2] ?? 1];
  if (kind === "button" || kind === "entrance") {
    const size = settings(node, "BoxCollider").size as number[] | undefined;
    if (size) return [size[0], size[2]];
  }
  if (kind === "caption" || kind === "countdown") {
    const text = settings(node, "TextMesh");
    const size = Number(text.characterSize ?? 0.008);
    const lines = String(text.text ?? "").split("\n");
    const longest = Math.max(4, ...lines.map(l => l.length));
    return [size * longest * 0.6, size * 1.4 * Math.max(1, lines.length)];
  }
  const s = node.scale ?? [1, 1, 1];
  return [s[0], s[2]];
}

export function setFootprint(node: SceneNode, kind: Kind, width: number, depth: number): void {
  const target = kind === "entrance" ? entranceTarget(node) : undefined;
  if (target) {
    const s = target.scale ?? [1, 1, 1];
    target.scale = [width, s[1], depth];
    return;
  }
  if (kind === "button" || kind === "entrance") {
    const collider = settings(node, "BoxCollider");
    const height = (collider.size as number[] | undefined)?.[1] ?? 0.01;
    collider.size = [width, height, depth];
    const cap = node.children?.find(c => c.name === "Cap");
    if (cap) cap.scale = [width, height, depth];
    return;
  }
  if (kind === "caption" || kind === "countdown") {
    const text = settings(node, "TextMesh");
    const [w] = footprint(node, kind);
    text.characterSize = round(Number(text.characterSize ?? 0.008) * width / w);
    return;
  }
  const s = node.scale ?? [1, 1, 1];
  node.scale = kind === "model" ? [width, width * (s[1] / s[0] || 1), width * (s[2] / s[0] || 1)] : [width, s[1], depth];
}

/** The target a reader taps to enter the 360 view: the entrance's child with GoTo360ViewCam. */
function entranceTarget(node: SceneNode): SceneNode | undefined {
  return node.children?.find(c => component(c, "GoTo360ViewCam"));
}

export function round(v: number): number { return Math.round(v * 1e5) / 1e5; }

// ---- new items ----

function cube(material: string): ComponentEntry[] {
  return [
    { type: "MeshFilter", settings: { sharedMesh: { asset: CUBE } } },
    { type: "MeshRenderer", settings: { sharedMaterials: [{ asset: material }] } },
  ];
}

function caption(name: string, text: string, height: number, size = 0.0045): SceneNode {
  return {
    name, position: [0, height, 0], rotation: [90, 0, 0],
    components: [{ type: "TextMesh", settings: { text, characterSize: size, fontSize: 64, color: "#FFFFFFFF" } }],
  };
}

function material(manifest: Manifest, name: string, value: { color?: Json; mainTexture?: { asset: string }; unlit?: boolean }): string {
  manifest.materials ??= {};
  let unique = name;
  for (let i = 2; manifest.materials[unique]; i++) unique = `${name} ${i}`;
  manifest.materials[unique] = value;
  return unique;
}

/** A picture lying on the paper, its width w metres and its sides as the picture's. */
export function newPicture(manifest: Manifest, name: string, file: string, w: number, d: number, x: number, z: number): SceneNode {
  const mat = material(manifest, name, { color: "#FFFFFFFF", mainTexture: { asset: file }, unlit: true });
  return { name, position: [x, 0.003, z], scale: [w, 0.002, d], components: cube(mat) };
}

export function newClip(manifest: Manifest, name: string, file: string, x: number, z: number): SceneNode {
  const mat = material(manifest, name, { color: "#FFFFFFFF", unlit: true });
  return {
    name, position: [x, 0.003, z], scale: [0.12, 0.002, 0.0675],
    components: [...cube(mat), { type: "MediaPlayerCtrlV2QARN", settings: { mode: "VideoClip", videoClips: [{ asset: file }], autoPlay: true, m_bLoop: true } }],
  };
}

export function newModel(name: string, file: string, x: number, z: number): SceneNode {
  return {
    name, position: [x, 0.02, z], scale: [0.05, 0.05, 0.05],
    components: [
      { type: "MeshFilter", settings: { sharedMesh: { asset: file } } },
      { type: "MeshRenderer", settings: {} },
    ],
  };
}

export function newCaption(name: string, text: string, x: number, z: number): SceneNode {
  const node = caption(name, text, 0.004, 0.008);
  node.position = [x, 0.004, z];
  return node;
}

const PRESS = {
  clips: [{ name: "Press", trigger: "Press", keys: [{ time: 0 }, { time: 0.08, scale: [1, 0.5, 1], position: [0, -0.003, 0] }, { time: 0.2 }] }],
};

/** A pressable button: its collider and cap of one size, a caption on the cap, and what a press does. */
export function newButton(manifest: Manifest, name: string, action: ButtonAction, x: number, z: number, target?: string): SceneNode {
  const size = [0.04, 0.01, 0.02];
  const mat = material(manifest, `${name} Cap`, { color: "#1E8C5AFF", unlit: true });
  const components: ComponentEntry[] = [{ type: "BoxCollider", settings: { size } }];
  if (action === "toggle") {
    components.push({ type: "AnimationController", settings: PRESS as unknown as Record<string, Json> });
    components.push({ type: "AudioSource", settings: { clip: { asset: CLICK }, volume: 0.6 } });
    components.push({ type: "ButtonControlQARN", settings: { target: target ? { ref: `${ROOT}/${ON_PAGE}/${target}` } : null, buttonFunction: "Enlarge" } });
  } else {
    components.push({ type: "OpenURLOnClick", settings: { URLToOpen: "https://example.org/", openOutsideOfApp: action === "link" } });
  }
  return {
    name, position: [x, 0.008, z], components,
    children: [{ name: "Cap", scale: size, components: cube(mat) }, caption("Caption", name, 0.0055)],
  };
}

export function newCountdown(name: string, x: number, z: number): SceneNode {
  const when = new Date(Date.now() + 30 * 86400_000);
  const text = `${when.getMonth() + 1}/${when.getDate()}/${when.getFullYear()} 6:00:00 PM`;
  return {
    name, position: [x, 0.006, z], rotation: [90, 0, 0],
    components: [
      { type: "TextMesh", settings: { text: "", characterSize: 0.0065, fontSize: 64, color: "#FFFFFFFF" } },
      { type: "CountdownZOLT", settings: { countdownDate: { _dateTime: text }, text: { ref: `${ROOT}/${ON_PAGE}/${name}` }, verticalIfChecked: false } },
    ],
  };
}

/** Makes the toggled item start hidden and answer the button (the target side of a show/hide button). */
export function makeToggled(node: SceneNode): void {
  node.components ??= [];
  if (!component(node, "ButtonFunctionsQARN")) node.components.push({ type: "ButtonFunctionsQARN", settings: { hideOnStart: true } });
}

/** Renames an item, and every reference to it or below it. */
export function rename(manifest: Manifest, node: SceneNode, name: string): void {
  const from = pathOf(node);
  node.name = name;
  const to = pathOf(node);
  const visit = (value: unknown): void => {
    if (Array.isArray(value)) value.forEach(visit);
    else if (value && typeof value === "object") {
      const o = value as Record<string, unknown>;
      if (typeof o.ref === "string" && (o.ref === from || o.ref.startsWith(from + "/"))) o.ref = to + o.ref.slice(from.length);
      Object.values(o).forEach(visit);
    }
  };
  visit(manifest.assets);
}

/** A 360 entrance: a target on the paper that opens a panorama clip on a sphere seen from inside, with
 * the exit target, the stereo and VR switches and their buttons, as the components expect them. */
export function newEntrance(manifest: Manifest, name: string, video: string, x: number, z: number): SceneNode {
  const names: Record<string, string> = {};
  for (const [key, value] of Object.entries(panorama.materials)) names[key] = material(manifest, `${name} ${key.slice(1, -1).toLowerCase()}`, value);
  let text = JSON.stringify(panorama.tree).replaceAll("@NAME@", name).replaceAll("@VIDEO@", video);
  for (const [key, real] of Object.entries(names)) text = text.replaceAll(`"${key}"`, JSON.stringify(real));
  const node = JSON.parse(text) as SceneNode;
  node.position = [x, 0, z];
  const target = entranceTarget(node);
  if (target) target.position = [0, 0.012, 0];
  return node;
}
