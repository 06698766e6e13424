// The studio's front end: one page, its views chosen by the address's fragment.

import "./style.css";
import { el, errorText, say } from "./dom";
import { showPages } from "./pages";
import { showEditor } from "./editor";
import { showTrial } from "./trial";
import { showPreview } from "./preview";
import { showFigures } from "./figures";

const view = document.getElementById("view")!;
const nav = document.getElementById("nav")!;
nav.append(el("a", { href: "#/pages", text: "Pages" }), el("a", { href: "#/figures", text: "Figures" }));

async function route(): Promise<void> {
  // "#/page/spring-cover" splits into "#", "page" and "spring-cover", and the first part is
  // dropped. An empty fragment leaves name undefined, which ends at the pages view, as does
  // "#/page" without an id.
  const [, name, id] = location.hash.split("/");
  document.body.dataset.view = name || "pages";
  // The mark is cleared before loading and set once the view's promise resolves, so a view that
  // failed does not carry it.
  delete document.body.dataset.ready;
  try {
    if (name === "page" && id) await showEditor(view, decodeURIComponent(id));
    else if (name === "trial" && id) await showTrial(view, decodeURIComponent(id));
    else if (name === "preview" && id) await showPreview(view, decodeURIComponent(id));
    else if (name === "figures") await showFigures(view);
    else await showPages(view);
    document.body.dataset.ready = "true";
  } catch (e) {
    view.replaceChildren(el("p", { class: "error", text: errorText(e) }));
    say(errorText(e), true);
  }
}

window.addEventListener("hashchange", () => void route());
// Loading the document fires no hashchange, so the first view is drawn by hand.
void route();
