// The 3D preview: the page and its content from any angle, placed as the app places them. The app puts
// the bundle's main asset under the recognised page at (0, 0.85, -0.5) with scale (0.8, 1, 0.8), in the
// page's metres (the page's plane y = 0, its top edge towards +z); the trees under it keep their own
// poses. The engine is left-handed (+z forward) and three.js right-handed, so z is mirrored on the way
// in: positions negate z, and turns about x and y change sign (the Euler order, z then x then y, stays).

import * as THREE from "three";
import { OrbitControls } from "three/addons/controls/OrbitControls.js";
import { GLTFLoader } from "three/addons/loaders/GLTFLoader.js";
import { api, type Manifest, type SceneNode } from "./api";
import { component, settings } from "./items";
import { el } from "./dom";

const PLACED_POSITION = new THREE.Vector3(0, 0.85, 0.5);
const PLACED_SCALE = new THREE.Vector3(0.8, 1, 0.8);

let running: { stop: () => void } | undefined;

export async function showPreview(view: HTMLElement, id: string): Promise<void> {
  running?.stop();
  const [pages, content] = await Promise.all([api.pages(), api.content(id)]);
  const page = pages.find(p => p.id === id);
  if (!page) throw new Error(`page '${id}' is not in the studio`);
  const holder = el("div", { class: "preview", id: "preview" });
  const showHidden = el("input", { type: "checkbox", id: "show-hidden" });
  view.replaceChildren(el("h1", { text: `${page.name} — 3D preview` }),
    el("p", {}, "Drag to turn around the page, the wheel to come closer. ",
      el("label", {}, showHidden, " show the items that start hidden"), " · ",
      el("a", { href: `#/page/${encodeURIComponent(id)}`, text: "back to the content" })),
    holder);

  let renderer: THREE.WebGLRenderer;
  try {
    renderer = new THREE.WebGLRenderer({ antialias: true, preserveDrawingBuffer: true });
  } catch {
    holder.append(el("p", { class: "error", text: "this browser has no WebGL, which the 3D preview needs" }));
    return;
  }
  const width = Math.min(1100, view.clientWidth - 20), height = 620;
  renderer.setSize(width, height);
  renderer.setPixelRatio(window.devicePixelRatio);
  holder.append(renderer.domElement);

  const scene = new THREE.Scene();
  scene.background = new THREE.Color("#6b5a48");
  scene.add(new THREE.HemisphereLight(0xffffff, 0x444444, 2.2));
  const sun = new THREE.DirectionalLight(0xffffff, 1.6);
  sun.position.set(0.3, 1, 0.4);
  scene.add(sun);

  const w = page.widthMm / 1000, h = page.heightMm / 1000;
  const textures = new THREE.TextureLoader();
  const paper = new THREE.Mesh(new THREE.PlaneGeometry(w, h), new THREE.MeshBasicMaterial({ map: textures.load(api.pictureUrl(id)) }));
  paper.rotation.x = -Math.PI / 2;
  scene.add(paper);

  const placed = new THREE.Group();
  placed.position.copy(PLACED_POSITION);
  placed.scale.copy(PLACED_SCALE);
  scene.add(placed);
  const hidden: THREE.Object3D[] = [];
  const main = content.manifest.assets[content.manifest.main];
  if (main && typeof main !== "string") {
    const context = { manifest: content.manifest, id, textures, models: new GLTFLoader(), hidden };
    for (const child of main.children ?? []) placed.add(build(child, context));
    // the main asset's own pose is replaced by the placement, as the app does
  }
  const applyHidden = () => hidden.forEach(o => { o.visible = showHidden.checked; });
  showHidden.addEventListener("change", applyHidden);
  applyHidden();

  const camera = new THREE.PerspectiveCamera(45, width / height, 0.005, 20);
  camera.position.set(0, Math.max(w, h) * 1.3, Math.max(w, h) * 0.9);
  const controls = new OrbitControls(camera, renderer.domElement);
  controls.target.set(0, 0, 0);
  controls.update();
  let frame = 0;
  const tick = () => { controls.update(); renderer.render(scene, camera); frame = requestAnimationFrame(tick); };
  tick();
  holder.dataset.ready = "true";
  running = { stop: () => { cancelAnimationFrame(frame); renderer.dispose(); } };
  window.addEventListener("hashchange", () => running?.stop(), { once: true });
}

interface Context {
  manifest: Manifest; id: string; textures: THREE.TextureLoader; models: GLTFLoader; hidden: THREE.Object3D[];
}

function build(node: SceneNode, c: Context): THREE.Object3D {
  const o = new THREE.Group();
  o.name = node.name ?? "";
  const [px, py, pz] = node.position ?? [0, 0, 0];
  o.position.set(px, py, -pz);
  const [rx, ry, rz] = (node.rotation ?? [0, 0, 0]).map(d => (d * Math.PI) / 180);
  o.rotation.set(-rx, -ry, rz, "YXZ");
  const [sx, sy, sz] = node.scale ?? [1, 1, 1];
  o.scale.set(sx, sy, sz);
  if (node.active === false || settings(node, "ButtonFunctionsQARN").hideOnStart === true) c.hidden.push(o);

  const mesh = (settings(node, "MeshFilter").sharedMesh as { asset?: string } | undefined)?.asset;
  if (mesh) {
    const material = materialOf(node, c);
    if (mesh === "cube.gltf") o.add(new THREE.Mesh(new THREE.BoxGeometry(1, 1, 1), material));
    else if (mesh === "sphere.gltf") o.add(new THREE.Mesh(new THREE.SphereGeometry(0.5, 32, 16), material));
    else c.models.load(api.fileUrl(c.id, mesh), gltf => {
      // the engine mirrors a model's z on reading it, and the preview mirrors back: the model as drawn
      o.add(gltf.scene);
    }, undefined, () => o.add(new THREE.Mesh(new THREE.BoxGeometry(1, 1, 1), new THREE.MeshBasicMaterial({ color: "#c0392b", wireframe: true }))));
  }
  if (component(node, "TextMesh")) o.add(text(settings(node, "TextMesh")));
  for (const child of node.children ?? []) o.add(build(child, c));
  return o;
}

function materialOf(node: SceneNode, c: Context): THREE.Material {
  const name = (settings(node, "MeshRenderer").sharedMaterials as { asset?: string }[] | undefined)?.[0]?.asset;
  const m = name ? c.manifest.materials?.[name] : undefined;
  const colour = typeof m?.color === "string" ? m.color.slice(0, 7) : "#ffffff";
  const map = m?.mainTexture?.asset ? c.textures.load(api.fileUrl(c.id, m.mainTexture.asset)) : null;
  if (map) map.colorSpace = THREE.SRGBColorSpace;
  return m?.unlit ? new THREE.MeshBasicMaterial({ color: colour, map }) : new THREE.MeshStandardMaterial({ color: colour, map });
}

// a text of the engine lies in its object's x-y plane, read from its -z side, which is +z once mirrored
function text(s: Record<string, unknown>): THREE.Object3D {
  const value = String(s.text ?? "") || "00:00:00";
  const size = Number(s.characterSize ?? 0.008);
  const lines = value.split("\n");
  const canvas = document.createElement("canvas");
  const px = 64;
  const g = canvas.getContext("2d")!;
  g.font = `${px}px sans-serif`;
  canvas.width = Math.ceil(Math.max(...lines.map(l => g.measureText(l).width))) + 8;
  canvas.height = px * 1.25 * lines.length;
  g.font = `${px}px sans-serif`;
  g.fillStyle = typeof s.color === "string" ? s.color.slice(0, 7) : "#ffffff";
  g.textBaseline = "top";
  lines.forEach((l, i) => g.fillText(l, 4, i * px * 1.25));
  const height = size * 1.4 * lines.length;
  const width = (height * canvas.width) / canvas.height;
  const plane = new THREE.Mesh(new THREE.PlaneGeometry(width, height),
    new THREE.MeshBasicMaterial({ map: new THREE.CanvasTexture(canvas), transparent: true, side: THREE.DoubleSide }));
  return plane;
}
