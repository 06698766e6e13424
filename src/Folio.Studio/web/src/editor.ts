// The content view: the page's picture as the canvas, its items drawn on it where they lie; drag an
// item to move it, its corner handle to size it, its top handle to turn it; the panel edits the selected
// item's place and its components' settings under their own names. Save writes the bundle source
// folder; Publish saves, packs, checks and puts the page on the service, and a fault is shown on the
// item it names.

import { api, type FolderInfo, type Json, type Manifest, type PageInfo, type SceneNode } from "./api";
import { el, errorText, say } from "./dom";
import {
  footprint, kindOf, makeToggled, materialPicture, newButton, newCaption, newClip, newCountdown, newEntrance, newModel, newPicture,
  onPage, pathOf, position, rename, round, setFootprint, setTurn, settings, turn, uniqueName, type ButtonAction, type Kind,
} from "./items";

/**
 * One object shared by every function of the view and changed in place. selected is the manifest's
 * own node, compared by identity, so a copy would lose the selection. faults is keyed by item
 * name, with "" for a fault that matches no item. scale is screen pixels per metre of page.
 */
interface State {
  page: PageInfo; manifest: Manifest; files: string[]; folder: FolderInfo;
  selected?: SceneNode; faults: Map<string, string>; scale: number; dirty: boolean;
}

/**
 * Loads everything before touching the view, so a failed request or an unknown id rejects to the
 * caller and leaves the old content standing.
 */
export async function showEditor(view: HTMLElement, id: string): Promise<void> {
  const [pages, content, folder] = await Promise.all([api.pages(), api.content(id), api.folder()]);
  const page = pages.find(p => p.id === id);
  if (!page) throw new Error(`page '${id}' is not in the studio`);
  const state: State = { page, manifest: content.manifest, files: content.files, folder, faults: new Map(), scale: 1, dirty: false };
  const canvas = el("div", { class: "canvas", id: "canvas" });
  const panel = el("aside", { class: "panel", id: "panel" });
  const toolbar = el("div", { class: "toolbar" });
  // Passes itself on, so handlers created during a redraw can ask for the next one. Both halves
  // are rebuilt from state, so changing state and then calling this is the whole update cycle.
  const redraw = () => { drawCanvas(canvas, state, redraw); drawPanel(panel, state, redraw); };
  buildToolbar(toolbar, state, redraw);
  // The canvas must be in the view before fit runs, because fit measures its parent.
  view.replaceChildren(
    el("h1", { text: `${page.name} — content` }),
    toolbar,
    el("div", { class: "editor" }, canvas, panel));
  const picture = new Image();
  picture.src = api.pictureUrl(id);
  picture.alt = page.name;
  picture.className = "page-picture";
  canvas.append(picture);
  // Leaves 380 pixels beside the canvas and keeps its width from 320 to 720. With a parent 1000
  // wide and a page of 210 x 297 mm, the canvas is 620 wide, scale is about 2952 and the height
  // about 877.
  const fit = () => {
    const width = Math.min(720, Math.max(320, canvas.parentElement!.clientWidth - 380));
    state.scale = width / (page.widthMm / 1000);
    canvas.style.width = `${width}px`;
    canvas.style.height = `${state.scale * page.heightMm / 1000}px`;
    redraw();
  };
  fit();
  window.addEventListener("resize", fit);
  // Leaving the view changes the hash. Without this the resize handler would live on, redrawing a
  // detached canvas and holding its state in memory.
  window.addEventListener("hashchange", () => window.removeEventListener("resize", fit), { once: true });
}

function buildToolbar(bar: HTMLElement, state: State, redraw: () => void): void {
  // With accept given, the button opens a hidden file input and the item is added once a file is
  // chosen; otherwise the click adds it directly.
  const add = (label: string, kind: Kind | ButtonAction, accept?: string) => {
    const b = el("button", { type: "button", "data-add": kind, text: label });
    const input = accept ? el("input", { type: "file", accept, hidden: true, "data-file-for": kind }) : null;
    b.addEventListener("click", () => input ? input.click() : void addItem(state, kind, undefined, redraw));
    // Clearing the value lets the same file be chosen twice in a row, since the browser fires no
    // change event for an unchanged choice.
    input?.addEventListener("change", () => { const f = input.files?.[0]; if (f) void addItem(state, kind, f, redraw); input.value = ""; });
    bar.append(b);
    if (input) bar.append(input);
  };
  add("+ Picture", "picture", "image/png,image/jpeg");
  add("+ Clip", "clip", "video/mp4,video/webm");
  add("+ Model", "model", ".glb,.gltf,model/gltf-binary,model/gltf+json");
  add("+ Caption", "caption");
  add("+ Link button", "link");
  add("+ Web view button", "webview");
  add("+ Show/hide button", "toggle");
  add("+ Countdown", "countdown");
  add("+ 360 entrance", "entrance", "video/mp4,video/webm");
  const save = el("button", { type: "button", id: "save", class: "primary", text: "Save" });
  save.addEventListener("click", () => void saveContent(state));
  const publish = el("button", { type: "button", id: "publish", class: "primary", text: "Publish" });
  publish.addEventListener("click", () => void publishPage(state, redraw));
  const open = el("button", { type: "button", id: "open-in-folio", text: "Open in Folio" });
  open.addEventListener("click", async () => {
    try { const r = await api.openInFolio(state.page.id); say(`Folio is open on the folder's service (process ${r.processId})`); } catch (e) { say(errorText(e), true); }
  });
  bar.append(el("span", { class: "spacer" }), save, publish, open,
    el("a", { href: `#/preview/${encodeURIComponent(state.page.id)}`, text: "3D preview" }),
    el("a", { href: `#/trial/${encodeURIComponent(state.page.id)}`, text: "Trial" }));
}

/**
 * The upload comes first and the node joins the page last, so a failed upload shows its error and
 * adds no item. The manifest changes in memory here; the server gets it on Save or Publish.
 */
async function addItem(state: State, kind: Kind | ButtonAction, file: File | undefined, redraw: () => void): Promise<void> {
  const page = onPage(state.manifest);
  try {
    let node: SceneNode;
    const label = { picture: "Picture", clip: "Clip", model: "Model", caption: "Caption", link: "Link", webview: "Web page", toggle: "Show", countdown: "Countdown", entrance: "Enter 360" }[kind as string] ?? "Item";
    const name = uniqueName(page, label);
    if (file) {
      const fileName = plainName(file.name, state.files);
      const stored = await api.addFile(state.page.id, fileName, file);
      // Keeps the name the server answered with, which the node then refers to; later uploads are
      // checked against it for clashes.
      state.files.push(stored.name);
      if (kind === "picture") {
        // At most 10 cm wide and at most half the page: a 210 mm page gives 0.1, a 148 mm page
        // 0.074. The height follows the picture's proportions, or 3:4 when the server reports no
        // size.
        const w = Math.min(0.1, state.page.widthMm / 1000 / 2);
        const aspect = stored.width && stored.height ? stored.height / stored.width : 0.75;
        node = newPicture(state.manifest, name, stored.name, w, round(w * aspect), 0, 0);
      } else if (kind === "clip") node = newClip(state.manifest, name, stored.name, 0, 0);
      else if (kind === "entrance") {
        // An entrance needs this sphere model in the page's files besides its clip, so it is
        // requested before the node is built.
        await api.addStandardFile(state.page.id, "sphere.gltf");
        node = newEntrance(state.manifest, name, stored.name, 0, 0.05);
      }
      else node = newModel(name, stored.name, 0, 0);
    } else if (kind === "caption") node = newCaption(name, state.page.name, 0, 0);
    else if (kind === "countdown") node = newCountdown(name, 0, 0);
    else {
      const others = (page.children ?? []).filter(c => kindOf(c, state.manifest) !== "button");
      // A show/hide button acts on the selected item, or else on the first item that is not a
      // button. On a page with neither, it is created without a target.
      const target = kind === "toggle" ? (state.selected && state.selected.name !== name ? state.selected : others[0]) : undefined;
      node = newButton(state.manifest, name, kind as ButtonAction, 0, -0.06, target?.name);
      if (target) makeToggled(target);
    }
    page.children!.push(node);
    state.selected = node;
    state.dirty = true;
    redraw();
    say(`placed ${name}; Save or Publish to keep it`);
  } catch (e) { say(errorText(e), true); }
}

/**
 * Builds an unused name under media/ from the user's file name. "My Photo (1).JPG" gives
 * "media/My-Photo-1-.jpg", and if that is taken, "media/My-Photo-1--2.jpg". A stem with no usable
 * character becomes "file". A leading dot does not start an extension, so ".glb" becomes
 * "media/glb".
 */
function plainName(name: string, taken: string[]): string {
  const dot = name.lastIndexOf(".");
  const ext = dot > 0 ? name.slice(dot).toLowerCase() : "";
  let stem = (dot > 0 ? name.slice(0, dot) : name).replace(/[^A-Za-z0-9_-]+/g, "-").replace(/^[-_]+/, "").slice(0, 60) || "file";
  let candidate = `media/${stem}${ext}`;
  for (let i = 2; taken.includes(candidate); i++) candidate = `media/${stem}-${i}${ext}`;
  stem = candidate;
  return stem;
}

/**
 * Reports a failure in the status line and returns false instead of throwing, so publishing can
 * stop there.
 */
async function saveContent(state: State): Promise<boolean> {
  try {
    await api.saveContent(state.page.id, state.manifest);
    state.dirty = false;
    say("saved");
    return true;
  } catch (e) { say(errorText(e), true); return false; }
}

/**
 * Saves first because the publish request carries just the page id, not the manifest; going on
 * after a failed save would publish something other than what is on screen.
 */
async function publishPage(state: State, redraw: () => void): Promise<void> {
  if (!(await saveContent(state))) return;
  say("publishing…");
  try {
    const result = await api.publish(state.page.id);
    // Old faults are dropped once an answer has come, so a request that fails outright leaves the
    // earlier marks in place.
    state.faults.clear();
    if (!result.ok) {
      const path = result.objectPath ?? "";
      // The fault may lie on a child, so a path below the item counts too. The added slash keeps
      // an item "Clip" from claiming a fault on "Clip 2".
      const item = onPage(state.manifest).children!.find(c => path === pathOf(c) || path.startsWith(pathOf(c) + "/"));
      state.faults.set(item ? item.name! : "", result.error ?? "");
      // Selecting the item makes the redraw below open its panel with the fault at the top.
      if (item) state.selected = item;
      say(`not published: ${result.error}`, true);
    } else {
      say(`published: ${result.objects} objects, ${result.entries} entries, ${result.bytes} bytes` +
        (result.indexRebuilt ? `; page index rebuilt in ${result.indexMilliseconds} ms` : "; page index unchanged"));
      document.body.dataset.published = state.page.id;
    }
    redraw();
  } catch (e) { say(errorText(e), true); }
}

// ---- the canvas ----

function drawCanvas(canvas: HTMLElement, state: State, redraw: () => void): void {
  // Removes just the item boxes, so the page picture in the same canvas stays and is not loaded
  // again. Listeners on the old boxes go with them.
  canvas.querySelectorAll(".item").forEach(n => n.remove());
  for (const node of onPage(state.manifest).children ?? []) {
    const kind = kindOf(node, state.manifest);
    const box = el("div", { class: `item ${kind}`, "data-item": node.name ?? "", title: `${node.name} (${kind})` });
    place(box, node, kind, state);
    if (node === state.selected) box.classList.add("selected");
    const fault = state.faults.get(node.name ?? "");
    if (fault) { box.classList.add("fault"); box.append(el("div", { class: "fault-text", text: fault })); }
    const picture = materialPicture(node, state.manifest);
    // The image is made undraggable because the browser's own image dragging would otherwise take
    // over the pointer in the middle of a move.
    if (kind === "picture" && picture) box.append(el("img", { src: api.fileUrl(state.page.id, picture), alt: "", draggable: "false" }));
    else box.append(el("span", { text: label(node, kind) }));
    const sizer = el("div", { class: "handle size", title: "size" });
    const turner = el("div", { class: "handle turn", title: "turn" });
    box.append(sizer, turner);
    canvas.append(box);
    // while a handle is dragged the item follows at once; the panel is drawn again when it is let go
    const s = state.scale;
    // The values at drawing time are the base for the whole drag. Each move adds the total offset
    // to them, so rounding does not build up; the redraw at the end takes fresh ones.
    const [x, y, z] = position(node);
    const [fw, fd] = footprint(node, kind);
    const done = () => { state.dirty = true; redraw(); };
    // Pressing marks the selection by class alone. A full redraw here would replace the box being
    // dragged, and the moves would then act on a detached element.
    drag(box, () => {
      state.selected = node;
      canvas.querySelectorAll(".item.selected").forEach(n => n.classList.remove("selected"));
      box.classList.add("selected");
    }, (dx, dy) => {
      // Pixels become metres through the scale, and screen y runs against page z. At scale 3000, a
      // drag 30 right and 60 down adds 0.01 to x and takes 0.02 from z.
      node.position = [round(x + dx / s), y, round(z - dy / s)];
      place(box, node, kind, state);
    }, done);
    drag(sizer, () => undefined, (dx, dy) => {
      // The floor of 2 mm keeps a handle dragged past the opposite side from giving a zero or
      // negative size.
      setFootprint(node, kind, Math.max(0.002, round(fw + dx / s)), Math.max(0.002, round(fd + dy / s)));
      place(box, node, kind, state);
    }, done);
    drag(turner, () => undefined, (_dx, _dy, e) => {
      // Measured at each move, since the canvas may have scrolled; pointer coordinates are
      // relative to the window.
      const r = canvas.getBoundingClientRect();
      const [cx, , cz] = position(node);
      const centreX = r.left + (cx + state.page.widthMm / 2000) * s, centreY = r.top + (state.page.heightMm / 2000 - cz) * s;
      // Swapping the usual atan2 arguments measures clockwise from straight up, as CSS rotate
      // does: a pointer above the centre gives 0, to the right 90, below 180.
      setTurn(node, Math.round(Math.atan2(e.clientX - centreX, -(e.clientY - centreY)) * 180 / Math.PI));
      place(box, node, kind, state);
    }, done);
  }
}

// the item's box where it lies on the page: its footprint around its position, turned as it is
function place(box: HTMLElement, node: SceneNode, kind: Kind, state: State): void {
  // The page's origin is its centre and CSS counts from the top left. At scale 1000 on a 210 x 297
  // mm page, an item of 0.04 x 0.02 at x 0.05, z 0.1 gets left 135 and top 38.5.
  const w = state.page.widthMm / 1000, h = state.page.heightMm / 1000, s = state.scale;
  const [x, , z] = position(node);
  const [fw, fd] = footprint(node, kind);
  box.style.left = `${(x + w / 2 - fw / 2) * s}px`;
  box.style.top = `${(h / 2 - z - fd / 2) * s}px`;
  // Tiny items are still drawn 6 pixels wide so they can be grabbed; the manifest keeps their real
  // size.
  box.style.width = `${Math.max(6, fw * s)}px`;
  box.style.height = `${Math.max(6, fd * s)}px`;
  box.style.transform = `rotate(${turn(node)}deg)`;
}

/**
 * An empty text falls back to the item's name, so the box is not left blank. A button's text is
 * held by its child named "Caption".
 */
function label(node: SceneNode, kind: Kind): string {
  if (kind === "caption" || kind === "countdown") return String(settings(node, "TextMesh").text || node.name);
  if (kind === "button") return String(settings(node.children?.find(c => c.name === "Caption") ?? {}, "TextMesh").text || node.name);
  return `${node.name}`;
}

/**
 * Runs one press from pointerdown to pointerup. move receives the offset from where the press
 * began, not from the previous event, and callers depend on that.
 */
function drag(target: HTMLElement, start: (e: PointerEvent) => unknown, move: (dx: number, dy: number, e: PointerEvent) => void, end: () => void): void {
  target.addEventListener("pointerdown", down => {
    // The handles lie inside the item's box, so without this a press on one would also start
    // moving the item.
    down.stopPropagation();
    down.preventDefault();
    start(down);
    const x0 = down.clientX, y0 = down.clientY;
    const onMove = (e: PointerEvent) => move(e.clientX - x0, e.clientY - y0, e);
    // a press without a move selects the item; the panel shows it either way
    const onUp = () => {
      window.removeEventListener("pointermove", onMove);
      window.removeEventListener("pointerup", onUp);
      end();
    };
    // Listening on the window keeps the drag going when the pointer leaves a small handle.
    window.addEventListener("pointermove", onMove);
    window.addEventListener("pointerup", onUp);
  });
}

// ---- the settings panel ----

function drawPanel(panel: HTMLElement, state: State, redraw: () => void): void {
  // Rebuilds the panel from the selected node each time, so the fields show values after rounding
  // and conversion rather than what was typed.
  const node = state.selected;
  if (!node) { panel.replaceChildren(el("p", { text: "Select an item on the page, or place one with the buttons above." })); return; }
  const kind = kindOf(node, state.manifest);
  const [x, y, z] = position(node);
  const [fw, fd] = footprint(node, kind);
  // The change event comes when an edit is committed, not at each key, so the redraw does not take
  // the field away during typing. A refused value leaves the node as it was.
  const number = (label: string, value: number, set: (v: number) => void, attrs: Record<string, number | string> = {}) => {
    const input = el("input", { type: "number", step: "any", value: String(value), "data-field": label, ...attrs });
    input.addEventListener("change", () => {
      const v = Number(input.value);
      if (!Number.isFinite(v)) { say(`${label} must be a number`, true); return; }
      set(v); state.dirty = true; redraw();
    });
    return el("label", {}, label + " ", input);
  };
  const name = el("input", { value: node.name ?? "", "data-field": "name" });
  name.addEventListener("change", () => {
    const wanted = name.value.trim();
    // Slashes separate the parts of an object's path, so one inside a name would break the
    // matching of faults and references.
    if (!wanted || wanted.includes("/")) { say("a name is needed, without '/'", true); return; }
    // Names must be unique on the page because faults are looked up by name. Entering the item's
    // present name again is allowed.
    if (wanted !== node.name && onPage(state.manifest).children!.some(c => c.name === wanted)) { say(`'${wanted}' is already on the page`, true); return; }
    rename(state.manifest, node, wanted); state.dirty = true; redraw();
  });
  const remove = el("button", { type: "button", text: "Remove item" });
  remove.addEventListener("click", () => {
    const page = onPage(state.manifest);
    // Takes the node off the page but leaves its uploaded file in the list, so that file's name
    // stays taken.
    page.children = page.children!.filter(c => c !== node);
    // Without clearing the selection the panel would go on editing a node that is no longer in the
    // manifest.
    state.selected = undefined; state.dirty = true; redraw();
  });
  // Positions count from the page's centre, so a 210 mm wide page offers x from -105 to 105. These
  // limits are hints to the input; the handler does not enforce them.
  const halfW = state.page.widthMm / 2, halfH = state.page.heightMm / 2;
  // In this function place is the fieldset and hides the function of that name. The field labelled
  // y edits the scene's z, while the scene's y is the height above the paper.
  const place = el("fieldset", {}, el("legend", { text: `${kind} · place on the page` }),
    el("label", {}, "name ", name),
    number("x (mm from centre)", round(x * 1000), v => { node.position = [v / 1000, y, z]; }, { min: -halfW, max: halfW }),
    number("y (mm from top edge side)", round(z * 1000), v => { node.position = [x, y, v / 1000]; }, { min: -halfH, max: halfH }),
    number("height above paper (mm)", round(y * 1000), v => { node.position = [x, v / 1000, z]; }, { min: 0, max: 1000 }),
    number("turn (degrees)", turn(node), v => setTurn(node, v), { min: -180, max: 180 }),
    number("width (mm)", round(fw * 1000), v => setFootprint(node, kind, v / 1000, fd), { min: 1 }),
    number("depth (mm)", round(fd * 1000), v => setFootprint(node, kind, fw, v / 1000), { min: 1 }),
    remove);
  const fault = state.faults.get(node.name ?? "");
  const parts: HTMLElement[] = [place];
  if (fault) parts.unshift(el("p", { class: "error", text: fault }));
  // The wording of a button belongs to its child, which cannot be selected on the canvas, so the
  // child's fields are shown with the button's own.
  if (kind === "button") {
    const captionNode = node.children?.find(c => c.name === "Caption");
    if (captionNode) parts.push(componentFields("Caption · TextMesh", captionNode, "TextMesh", state, redraw));
  }
  for (const c of node.components ?? []) parts.push(componentFields(c.type, node, c.type, state, redraw));
  panel.replaceChildren(...parts);
}

/**
 * Builds one input for each setting the server describes for this component type; a type it does
 * not describe gets just the heading. Edits are written straight into the object that settings
 * returns, so that must be the node's own object and not a copy.
 */
function componentFields(title: string, node: SceneNode, type: string, state: State, redraw: () => void): HTMLElement {
  const described = state.folder.components[type] ?? [];
  const values = settings(node, type);
  const set = el("fieldset", { "data-component": type }, el("legend", { text: title }));
  const others = onPage(state.manifest).children!.filter(c => c !== node);
  for (const s of described) {
    const current = values[s.name];
    const id = `${type}.${s.name}`;
    let input: HTMLInputElement | HTMLSelectElement | HTMLTextAreaElement;
    // Undefined removes the key, so the field shows the described initial value again; null is
    // stored as a value.
    const commit = (v: Json | undefined) => {
      if (v === undefined) delete values[s.name]; else values[s.name] = v;
      state.dirty = true; redraw();
    };
    if (s.kind === "switch") {
      input = el("input", { type: "checkbox", "data-setting": id });
      // A stored false wins over an initial true, because ?? passes over just null and undefined.
      (input as HTMLInputElement).checked = Boolean(current ?? s.initial);
      input.addEventListener("change", () => commit((input as HTMLInputElement).checked));
    } else if (s.kind === "number" || s.kind === "whole") {
      const bounds: Record<string, string> = {};
      if (s.min !== null && s.min !== undefined) bounds.min = String(s.min);
      if (s.max !== null && s.max !== undefined) bounds.max = String(s.max);
      input = el("input", { type: "number", step: s.kind === "whole" ? 1 : "any", value: String(current ?? s.initial ?? ""), "data-setting": id, ...bounds });
      input.addEventListener("change", () => {
        const v = Number(input.value);
        // Has to come before the checks below: Number("") is 0, so a cleared field would otherwise
        // be stored as zero.
        if (input.value === "" ) return commit(undefined);
        if (!Number.isFinite(v) || (s.kind === "whole" && !Number.isInteger(v))) { say(`${id} must be a ${s.kind === "whole" ? "whole " : ""}number`, true); return; }
        // Both limits are inclusive: with 0 to 1, 1 is accepted and 1.01 refused. A missing limit
        // is skipped.
        if ((s.min !== null && s.min !== undefined && v < s.min) || (s.max !== null && s.max !== undefined && v > s.max)) { say(`${id} must lie from ${s.min} to ${s.max}`, true); return; }
        commit(v);
      });
    } else if (s.kind === "choice") {
      input = el("select", { "data-setting": id }, ...(s.choices ?? []).map(c => el("option", { value: c, text: c })));
      // Set after the options exist, since a select ignores a value it has no option for and shows
      // none chosen.
      input.value = String(current ?? s.initial ?? "");
      input.addEventListener("change", () => commit(input.value));
    } else if (s.kind === "text" || s.kind === "colour") {
      input = el("input", { value: String(current ?? s.initial ?? ""), "data-setting": id, placeholder: s.kind === "colour" ? "#RRGGBBAA" : "" });
      input.addEventListener("change", () => commit(input.value));
    } else if (s.kind === "reference" && s.type === "SceneObject") {
      // A reference is stored as an object whose ref is the target's path. The node itself is not
      // offered as a target.
      const ref = (current as { ref?: string } | null)?.ref ?? "";
      input = el("select", { "data-setting": id }, el("option", { value: "", text: "(none)" }),
        ...others.map(o => el("option", { value: pathOf(o), text: o.name ?? "" })));
      input.value = ref;
      input.addEventListener("change", () => {
        const target = others.find(o => pathOf(o) === input.value);
        // The target is prepared before commit, because commit redraws at once and should show
        // both changes.
        if (target && type === "ButtonControlQARN") makeToggled(target);
        // Choosing "(none)" stores an explicit null, unlike clearing a number, which removes the
        // setting.
        commit(input.value ? { ref: input.value } : null);
      });
    } else {
      // Kinds without a control of their own are edited as JSON text, so a string needs its
      // quotes. Text that does not parse is reported and the stored value kept.
      input = el("textarea", { rows: 2, "data-setting": id });
      // a setting the file leaves out shows the value a new component has
      input.value = current !== undefined ? JSON.stringify(current) : s.initial != null ? JSON.stringify(s.initial) : "";
      input.addEventListener("change", () => {
        if (input.value.trim() === "") return commit(undefined);
        try { commit(JSON.parse(input.value) as Json); } catch { say(`${id}: not valid JSON`, true); }
      });
    }
    set.append(el("label", { title: `${s.type}` }, `${s.name} `, input));
  }
  return set;
}
