// The studio's front end: one page, its views chosen by the address's fragment.

import "./style.css";
import { el, errorText, say } from "./dom";
import { showPages } from "./pages";
import { showEditor } from "./editor";

const view = document.getElementById("view")!;
const nav = document.getElementById("nav")!;
nav.append(el("a", { href: "#/pages", text: "Pages" }));

async function route(): Promise<void> {
  const [, name, id] = location.hash.split("/");
  document.body.dataset.view = name || "pages";
  delete document.body.dataset.ready;
  try {
    if (name === "page" && id) await showEditor(view, decodeURIComponent(id));
    else await showPages(view);
    document.body.dataset.ready = "true";
  } catch (e) {
    view.replaceChildren(el("p", { class: "error", text: errorText(e) }));
    say(errorText(e), true);
  }
}

window.addEventListener("hashchange", () => void route());
void route();
