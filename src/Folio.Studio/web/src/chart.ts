// Small SVG charts: lines of a share over a few points, and bars.

const SVG = "http://www.w3.org/2000/svg";

/**
 * SVG elements need the namespace; made with createElement they would be unknown HTML elements and
 * draw nothing. Text is set as textContent, so markup in a label is shown literally.
 */
function svg(tag: string, attrs: Record<string, string | number>, text?: string): SVGElement {
  const node = document.createElementNS(SVG, tag);
  for (const [k, v] of Object.entries(attrs)) node.setAttribute(k, String(v));
  if (text !== undefined) node.textContent = text;
  return node;
}

const COLOURS = ["#1e6fd9", "#1e8c5a", "#f39c12", "#c0392b", "#8e44ad", "#16a085", "#7f8c8d"];

export interface Series { label: string; values: number[] }

/** Lines over the x labels, values 0 to 1 shown as percentages. */
export function shareChart(xLabels: string[], series: Series[], title: string): SVGElement {
  // The margins leave a plot of 366 by 182 units; the wide right one holds the series names.
  const w = 520, h = 240, left = 44, bottom = 34, top = 24, right = 110;
  const root = svg("svg", { viewBox: `0 0 ${w} ${h}`, width: w, height: h, class: "chart", role: "img", "aria-label": title });
  root.append(svg("text", { x: left, y: 15, "font-size": 13, "font-weight": 600 }, title));
  // Spreads the points evenly: three labels fall at 44, 227 and 410. The floor of 1 avoids
  // dividing by zero for a single label, which then sits at the left edge.
  const x = (i: number) => left + (i * (w - left - right)) / Math.max(1, xLabels.length - 1);
  // SVG y grows downwards, so shares are flipped: 1 lies at 24, 0.5 at 115 and 0 at 206. Values
  // are not clamped, so callers must keep them within 0 to 1.
  const y = (v: number) => top + (1 - v) * (h - top - bottom);
  for (const v of [0, 0.5, 1]) {
    root.append(svg("line", { x1: left, x2: w - right, y1: y(v), y2: y(v), stroke: "#ddd" }));
    root.append(svg("text", { x: left - 6, y: y(v) + 4, "font-size": 11, "text-anchor": "end" }, `${v * 100}%`));
  }
  xLabels.forEach((label, i) => root.append(svg("text", { x: x(i), y: h - bottom + 16, "font-size": 11, "text-anchor": "middle" }, label)));
  series.forEach((s, k) => {
    // Colours repeat after the list ends, so an eighth series looks like the first.
    const colour = COLOURS[k % COLOURS.length];
    root.append(svg("polyline", { points: s.values.map((v, i) => `${x(i)},${y(v)}`).join(" "), fill: "none", stroke: colour, "stroke-width": 2 }));
    s.values.forEach((v, i) => root.append(svg("circle", { cx: x(i), cy: y(v), r: 3, fill: colour })));
    root.append(svg("text", { x: w - right + 10, y: top + 14 + k * 16, "font-size": 12, fill: colour }, s.label));
  });
  return root;
}

/** Bars, one a label, with their values written above. */
export function barChart(labels: string[], values: number[], title: string, unit = ""): SVGElement {
  // Grows by 46 units a label from a minimum of 320; ten labels give 520.
  const w = Math.max(320, 60 + labels.length * 46), h = 220, left = 40, bottom = 48, top = 26;
  const root = svg("svg", { viewBox: `0 0 ${w} ${h}`, width: w, height: h, class: "chart", role: "img", "aria-label": title });
  root.append(svg("text", { x: left, y: 15, "font-size": 13, "font-weight": 600 }, title));
  // The floor of 1 keeps empty or all-zero data from dividing by zero. It also means a largest
  // value of 0.5 fills half the height.
  const max = Math.max(1, ...values);
  const slot = (w - left - 10) / Math.max(1, labels.length);
  labels.forEach((label, i) => {
    const bh = (values[i] / max) * (h - top - bottom);
    // The bar takes the middle 70% of its slot, so its centre, used for both texts, is 0.35 of a
    // slot further on.
    const bx = left + i * slot + slot * 0.15;
    root.append(svg("rect", { x: bx, y: h - bottom - bh, width: slot * 0.7, height: bh, fill: COLOURS[0] }));
    root.append(svg("text", { x: bx + slot * 0.35, y: h - bottom - bh - 4, "font-size": 11, "text-anchor": "middle" }, `${values[i]}${unit}`));
    root.append(svg("text", { x: bx + slot * 0.35, y: h - bottom + 14, "font-size": 10, "text-anchor": "middle" }, label.length > 10 ? label.slice(0, 9) + "…" : label));
  });
  root.append(svg("line", { x1: left, x2: w - 10, y1: h - bottom, y2: h - bottom, stroke: "#999" }));
  return root;
}
