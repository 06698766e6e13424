// The figures afterwards: scans per page per day, misses and latency, from the folder's service.

import { api, figuresApi } from "./api";
import { barChart } from "./chart";
import { el } from "./dom";

export async function showFigures(view: HTMLElement): Promise<void> {
  const [figures, pages] = await Promise.all([figuresApi.get(), api.pages()]);
  const names = new Map(pages.map(p => [p.id, p.name]));
  // The sort compares text, so the order is by date only for keys with the year first and
  // zero-padded parts. The slice keeps the last fourteen days that have an entry, which need not
  // be consecutive.
  const days = Object.keys(figures.days).sort().slice(-14);
  const parts: Node[] = [el("h1", { text: "Figures" })];
  if (days.length === 0 || days.every(d => figures.days[d].queries === 0)) {
    parts.push(el("p", { text: "No scans yet: the figures appear as readers' phones ask the folder's service." }));
  }
  const today = days[days.length - 1];
  // With no days the index is -1 and today is undefined, so this chart is left out. Otherwise
  // today is the newest day with an entry, whatever the clock says.
  if (today) {
    const scans = Object.entries(figures.days[today].pages).sort((a, b) => b[1] - a[1]);
    parts.push(barChart(scans.map(([id]) => names.get(id) ?? id), scans.map(([, n]) => n), `Scans per page on ${today}`));
  }
  const pageIds = [...new Set(days.flatMap(d => Object.keys(figures.days[d].pages)))];
  for (const id of pageIds) {
    parts.push(barChart(days.map(d => d.slice(5)), days.map(d => figures.days[d].pages[id] ?? 0), `${names.get(id) ?? id}: scans per day`));
  }
  parts.push(barChart(days.map(d => d.slice(5)), days.map(d => figures.days[d].misses), "Misses per day"));
  const buckets = figures.latency;
  // Each bucket's count includes the faster ones before it, so neighbours are subtracted: counts
  // of 5, 8 and 10 become bars of 5, 3 and 2. This relies on buckets ordered from fastest to
  // slowest.
  const counts = buckets.map((b, i) => b.count - (i > 0 ? buckets[i - 1].count : 0));
  parts.push(barChart(buckets.map(b => (b.le === null ? "slower" : `≤${b.le} ms`)), counts, "Latency of this run's answers"));
  const table = el("table", { class: "cells" }, el("tr", {}, el("th", { text: "day" }), el("th", { text: "queries" }), el("th", { text: "misses" })),
    ...days.map(d => el("tr", {}, el("td", { text: d }), el("td", { text: String(figures.days[d].queries) }), el("td", { text: String(figures.days[d].misses) }))));
  parts.push(table);
  view.replaceChildren(...parts.map(p => (p instanceof SVGElement ? el("div", { class: "figure" }, p) : p)));
}
