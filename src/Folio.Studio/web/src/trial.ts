// The trial view: before print, whether readers' phones will find the page. The report's verdict and
// reasons, a heat map of where the recogniser's features lie on the picture, the pages it may be taken
// for side by side with it, and the share of simulated desk views that named it per distance and tilt.

import { api, trialApi, type TrialResult } from "./api";
import { shareChart } from "./chart";
import { el, say } from "./dom";

/**
 * Looks the page up before touching the view, so an unknown id rejects the promise and leaves what
 * was shown in place.
 */
export async function showTrial(view: HTMLElement, id: string): Promise<void> {
  const page = (await api.pages()).find(p => p.id === id);
  if (!page) throw new Error(`page '${id}' is not in the studio`);
  const run = el("button", { type: "button", class: "primary", id: "run-trial", text: "Run the trial" });
  const out = el("div", { id: "trial" });
  view.replaceChildren(el("h1", { text: `${page.name} — recognition trial` }),
    el("p", { text: "Photographs the page on the simulated desk from 8 distances and 5 tilts, each in 5 kinds of light and blur (200 views), and puts every view to the recogniser with the folder's page index." }),
    run, out);
  // The button stays disabled while a run is in flight, so runs from it cannot overlap; the
  // finally block frees it after a failure too. A failed request leaves the previous result on
  // screen, because drawTrial is reached only once a new one has arrived.
  run.addEventListener("click", async () => {
    run.disabled = true;
    say("running the trial: 200 views…");
    try {
      const result = await trialApi.run(id);
      drawTrial(out, result);
      say(`trial done in ${result.milliseconds} ms`);
      // Set after drawing, so the body's data-trial attribute takes this id only when the result
      // is in the document.
      document.body.dataset.trial = id;
    } catch (e) { say(e instanceof Error ? e.message : String(e), true); }
    finally { run.disabled = false; }
  });
}

function drawTrial(out: HTMLElement, r: TrialResult): void {
  const verdict = el("section", { class: `verdict ${r.flagged ? "flagged" : "ok"}` },
    el("h2", { text: r.flagged ? "Needs attention before print" : "Ready to print" }),
    el("p", { class: "summary", text: `${r.summary} — ${r.recognised} of ${r.views} views named the page` }),
    el("p", { text: `${r.features} features in the index; a median of ${r.medianInliers} matches agree on its outline` +
      (r.published ? "" : " (not published yet: tried against the published pages with this one added)") }),
    ...(r.reasons.length ? [el("ul", {}, ...r.reasons.map(reason => el("li", { text: reason })))] : []));

  const heat = el("figure", { class: "heat" }, el("figcaption", { text: "Where its features lie" }));
  const holder = el("div", { class: "heat-holder" });
  const picture = el("img", { src: api.pictureUrl(r.pageId), alt: "" });
  // One canvas pixel per heat cell, which lets the loop below use cell positions directly as
  // coordinates.
  const canvas = el("canvas", { width: r.heat.columns, height: r.heat.rows });
  const g = canvas.getContext("2d")!;
  // The floor of 1 keeps the division below defined when every count is zero or the list is empty.
  const max = Math.max(1, ...r.heat.counts);
  r.heat.counts.forEach((n, i) => {
    const t = n / max;
    // Red rises over the lower half of the scale and green over the upper, so colours run from
    // dark red through red to yellow while opacity grows: t = 0.25 gives (128,0,0) at 0.375, t = 1
    // gives (255,255,0) at 0.75.
    g.fillStyle = t === 0 ? "rgba(0,0,80,0.45)" : `rgba(${Math.round(255 * Math.min(1, t * 2))},${Math.round(255 * Math.max(0, t * 2 - 1))},0,${0.25 + 0.5 * t})`;
    // Counts are stored row by row: with 10 columns, index 23 lands at x 3, y 2.
    g.fillRect(i % r.heat.columns, Math.floor(i / r.heat.columns), 1, 1);
  });
  holder.append(picture, canvas);
  heat.append(holder, el("small", { text: "dark: nothing for the camera to hold on to; bright: many features" }));

  const rivals = el("section", { class: "rivals" }, el("h3", { text: "May be taken for" }));
  if (r.lookAlikes.length === 0) rivals.append(el("p", { text: "no other page came close" }));
  for (const l of r.lookAlikes) {
    rivals.append(el("div", { class: "pair" },
      el("figure", {}, el("img", { src: api.pictureUrl(r.pageId), alt: "this page" }), el("figcaption", { text: "this page" })),
      el("figure", {}, el("img", { src: api.pictureUrl(l.id), alt: l.name }),
        el("figcaption", { text: `${l.name}: answered in ${l.takenInViews} views${l.inliers ? `, ${l.inliers} matches agree` : ""}` }))));
  }

  // The explicit comparison is needed because the default sort compares as text and would put 100
  // before 20.
  const distances = [...new Set(r.cells.map(c => c.distanceCm))].sort((a, b) => a - b);
  const tilts = [...new Set(r.cells.map(c => c.tiltDegrees))].sort((a, b) => a - b);
  // Relies on a cell existing for every pairing of distance and tilt, with at least one view
  // tried.
  const share = (d: number, t: number) => { const c = r.cells.find(x => x.distanceCm === d && x.tiltDegrees === t)!; return c.found / c.tried; };
  // One series per tilt, its values in the same order as the distance labels.
  const chart = shareChart(distances.map(d => `${d} cm`), tilts.map(t => ({ label: `${t}° tilt`, values: distances.map(d => share(d, t)) })), "Share of views recognised, by distance and tilt");
  // Classes are chosen from the unrounded share: 4 of 5 views is good, 2 of 5 fair, 1 of 5 poor.
  const table = el("table", { class: "cells" },
    el("tr", {}, el("th", { text: "tilt \\ distance" }), ...distances.map(d => el("th", { text: `${d} cm` }))),
    ...tilts.map(t => el("tr", {}, el("th", { text: `${t}°` }),
      ...distances.map(d => { const s = share(d, t); return el("td", { class: s >= 0.8 ? "good" : s >= 0.4 ? "fair" : "poor", text: `${Math.round(s * 100)}%` }); }))));
  // Everything is built detached and swapped in at once, so a repeated run replaces the earlier
  // result instead of adding to it.
  out.replaceChildren(verdict, el("div", { class: "trial-row" }, heat, el("div", {}, chart, table)), rivals);
}
