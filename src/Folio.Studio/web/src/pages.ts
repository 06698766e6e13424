// The pages view: the folder's pages as a grid of their pictures, a drop zone to add one, and on each
// card replace and remove.

import { api, type PageInfo } from "./api";
import { el, errorText, say } from "./dom";

/**
 * Handed to pictureUrl with every card. A replaced picture keeps its page id, so a new value here
 * is what tells its address from the one the browser may have cached.
 */
let version = Date.now();

/**
 * Draws the whole view afresh, and is passed on as the callback that the cards and the form run
 * after a change. The list is fetched before the view is touched, so the old content stays until
 * the answer is there.
 */
export async function showPages(view: HTMLElement): Promise<void> {
  const pages = await api.pages();
  const grid = el("div", { class: "grid", id: "page-grid" });
  for (const page of pages) grid.append(card(page, () => showPages(view)));
  view.replaceChildren(el("h1", { text: "Pages" }), addForm(() => showPages(view)), grid);
}

function card(page: PageInfo, changed: () => void): HTMLElement {
  const replace = el("input", { type: "file", accept: "image/jpeg,image/png", hidden: true, "data-replace": page.id });
  replace.addEventListener("change", async () => {
    const file = replace.files?.[0];
    if (!file) return;
    try {
      // The page keeps its id, name and size, and only the picture is new. The last argument is
      // true here and false in addForm, which separates replacing a page from adding one.
      await api.addPage(file, page.id, page.name, page.widthMm, page.heightMm, true);
      // Must change before changed() runs, because the redraw reads it for the picture addresses.
      version = Date.now();
      say(`replaced the picture of '${page.id}'`);
      changed();
    } catch (e) { say(errorText(e), true); }
  });
  const remove = el("button", { type: "button", text: "Remove" });
  remove.addEventListener("click", async () => {
    if (!confirm(`Remove '${page.name}' from the studio and the service? Its picture and content files stay in the folder.`)) return;
    try { await api.removePage(page.id); say(`removed '${page.id}'`); changed(); } catch (e) { say(errorText(e), true); }
  });
  const pick = el("button", { type: "button", text: "Replace" });
  // The file input is hidden, so this button opens its file dialog, and the upload starts from the
  // input's change event.
  pick.addEventListener("click", () => replace.click());
  return el("figure", { class: "page-card", "data-page": page.id },
    el("a", { href: `#/page/${encodeURIComponent(page.id)}` }, el("img", { src: api.pictureUrl(page.id, version), alt: page.name })),
    el("figcaption", {},
      el("strong", { text: page.name }), el("br"),
      el("small", { text: `${page.id} · ${page.widthMm} × ${page.heightMm} mm · ${page.published ? "published" : "not published"}` })),
    el("div", { class: "actions" },
      el("a", { href: `#/page/${encodeURIComponent(page.id)}`, text: "Content" }),
      el("a", { href: `#/trial/${encodeURIComponent(page.id)}`, text: "Trial" }),
      el("a", { href: `#/preview/${encodeURIComponent(page.id)}`, text: "3D" }),
      pick, remove, replace));
}

function addForm(added: () => void): HTMLElement {
  // One to 64 characters, the first a letter or digit: "a1" passes and "-a" does not. The hyphen
  // is escaped because browsers compile the pattern in a mode that rejects a bare one there.
  const id = el("input", { name: "id", required: true, pattern: "[A-Za-z0-9][A-Za-z0-9_\\-]{0,63}", placeholder: "id, e.g. spring-cover" });
  const name = el("input", { name: "name", placeholder: "name" });
  const width = el("input", { name: "widthMm", type: "number", min: 10, max: 10000, step: "any", value: 210 });
  const height = el("input", { name: "heightMm", type: "number", min: 10, max: 10000, step: "any", value: 297 });
  const file = el("input", { type: "file", name: "picture", accept: "image/jpeg,image/png" });
  const zone = el("div", { class: "drop", id: "page-drop", text: "Drop a JPEG or PNG page picture here, or choose one" }, el("br"), file);
  // Runs as soon as a picture is dropped or chosen. No form submission takes place, so the id's
  // required and pattern rules have to be checked by this call. An empty name falls back to the
  // id.
  const send = async (picture: File) => {
    if (!id.reportValidity()) return;
    try {
      await api.addPage(picture, id.value, name.value || id.value, Number(width.value), Number(height.value), false);
      say(`added '${id.value}'`);
      added();
    } catch (e) { say(errorText(e), true); }
  };
  // Without preventDefault here the browser refuses the drop and no drop event follows.
  zone.addEventListener("dragover", e => { e.preventDefault(); zone.classList.add("over"); });
  zone.addEventListener("dragleave", () => zone.classList.remove("over"));
  zone.addEventListener("drop", e => {
    // Keeps the browser from opening the dropped picture in place of the studio. A drop fires no
    // dragleave, so the highlight is removed here too.
    e.preventDefault();
    zone.classList.remove("over");
    const picture = e.dataTransfer?.files[0];
    if (picture) void send(picture);
  });
  file.addEventListener("change", () => { const picture = file.files?.[0]; if (picture) void send(picture); });
  const form = el("form", { class: "add-page" },
    el("label", {}, "Id ", id), el("label", {}, "Name ", name),
    el("label", {}, "Width (mm) ", width), el("label", {}, "Height (mm) ", height), zone);
  // Enter in a text field can submit the form, which would reload the document and lose what was
  // typed.
  form.addEventListener("submit", e => e.preventDefault());
  return form;
}
