// A few helpers for building the views with plain DOM calls.

export function el<K extends keyof HTMLElementTagNameMap>(
  tag: K, attrs: Record<string, string | number | boolean | undefined> = {}, ...children: (Node | string | null | undefined)[]
): HTMLElementTagNameMap[K] {
  const node = document.createElement(tag);
  for (const [key, value] of Object.entries(attrs)) {
    // A boolean attribute counts as on by merely being present, so false must leave it out
    // altogether.
    if (value === undefined || value === false) continue;
    // Replaces the element's content, so it has to run before the children are appended. Markup is
    // not parsed.
    if (key === "text") node.textContent = String(value);
    else node.setAttribute(key, value === true ? "" : String(value));
  }
  for (const child of children) if (child != null) node.append(child);
  return node;
}

/**
 * Needs an element with id "status" in the document; each message replaces the last.
 */
export function say(text: string, error = false): void {
  const status = document.getElementById("status")!;
  status.textContent = text;
  status.className = error ? "error" : "";
}

export function errorText(e: unknown): string {
  return e instanceof Error ? e.message : String(e);
}
