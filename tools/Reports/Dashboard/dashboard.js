// The dashboard: reads /v1/summary and draws each panel as a table and an SVG plot. No libraries,
// so that it works offline and needs no build step.
"use strict";

const SVG = "http://www.w3.org/2000/svg";
/**
 * Fixes the order of the table columns, the stacked parts and the legend in the bytes panel. The
 * words double as CSS classes and must equal the mode values in the summary.
 */
const MODES = ["full", "patch", "resumed"];
/**
 * Arrays of builds and bar values are indexed in this order, and the words are also the property
 * names read from a release row.
 */
const ROLES = ["candidate", "control"];

/**
 * String children are appended as text nodes, so markup inside a reported value is shown literally
 * and not parsed.
 */
function el(tag, attrs, ...children) {
  const node = document.createElement(tag);
  for (const [k, v] of Object.entries(attrs || {})) node.setAttribute(k, v);
  for (const c of children) node.append(c);
  return node;
}

/**
 * SVG elements have to be created in the SVG namespace; with plain createElement the browser would
 * not draw them.
 */
function svgEl(tag, attrs, text) {
  const node = document.createElementNS(SVG, tag);
  for (const [k, v] of Object.entries(attrs || {})) node.setAttribute(k, v);
  if (text !== undefined) node.textContent = text;
  return node;
}

const percent = r => (100 * r).toFixed(1) + "%";
/**
 * With zero starts the divisor becomes 1, giving a rate of 0 where a plain division would give
 * NaN.
 */
const healthyRate = b => b.healthy / Math.max(b.starts, 1);

/**
 * Divides by 1024 until the value fits its unit: 1536 becomes "1.5 KiB", while 900 stays "900 B"
 * without a decimal. Values past the last unit stay in TiB.
 */
function humanBytes(n) {
  const units = ["B", "KiB", "MiB", "GiB", "TiB"];
  let i = 0;
  while (n >= 1024 && i < units.length - 1) { n /= 1024; i++; }
  return (i === 0 ? n : n.toFixed(1)) + " " + units[i];
}

// Grouped vertical bars: groups of labelled values, one bar per series (a CSS class each).
function groupedBars(groups, series, max, format, title) {
  // A group takes 28 px per series plus a 24 px gap, so two groups of two series need 60 + 2 * 80
  // = 220 px. The minimum of 200 leaves room for the title and legend.
  const width = Math.max(60 + groups.length * (series.length * 28 + 24), 200), height = 190, base = 150, top = 34;
  const plot = svgEl("svg", { width, height, role: "img", "aria-label": title });
  plot.append(svgEl("text", { x: 4, y: 12 }, title));
  plot.append(svgEl("line", { x1: 40, y1: base, x2: width - 4, y2: base, stroke: "#999" }));
  groups.forEach((g, gi) => {
    const x0 = 48 + gi * (series.length * 28 + 24);
    series.forEach((s, si) => {
      const v = g.values[si];
      // Null means there is no such build and leaves the slot empty, whereas a zero still gets a
      // sliver of a bar and its label.
      if (v === null) return;
      // Scales into the 116 px between top and base: a value of 1 with max 4 is 29 px high. A max
      // of 0 would otherwise divide by zero.
      const h = max > 0 ? (base - top) * v / max : 0;
      const x = x0 + si * 28;
      plot.append(svgEl("rect", { x, y: base - h, width: 24, height: Math.max(h, 0.5), class: s, "data-bar": g.label + "." + s }));
      plot.append(svgEl("text", { x: x + 12, y: base - h - 3, "text-anchor": "middle" }, format(v)));
    });
    plot.append(svgEl("text", { x: x0 + series.length * 14, y: base + 14, "text-anchor": "middle" }, g.label));
  });
  series.forEach((s, si) => {
    plot.append(svgEl("rect", { x: 48 + si * 90, y: height - 14, width: 10, height: 10, class: s }));
    plot.append(svgEl("text", { x: 62 + si * 90, y: height - 5 }, s));
  });
  return plot;
}

/**
 * Draws one card per release row, with the candidate and control builds side by side. The panel is
 * emptied first because load calls this again whenever another release is chosen.
 */
function releasesPanel(releases) {
  const panel = document.getElementById("releases");
  panel.replaceChildren();
  if (releases.length === 0) { panel.append(el("p", { class: "empty" }, "no starts reported")); return; }
  for (const r of releases) {
    const card = el("div", { class: "card", "data-release": r.release, "data-rollout": r.rollout, "data-channel": r.channel });
    card.append(el("h3", {}, `${r.release || "(no release)"} · rollout ${r.rollout || "(none)"} · channel ${r.channel}`));
    const builds = ROLES.map(role => r[role]);
    // The union of both builds' phases, so a phase that failed in one build gets a row for both;
    // the other build shows 0 there.
    const phases = [...new Set(builds.flatMap(b => b ? Object.keys(b.failedByPhase) : []))].sort();
    // Each row is a label, a getter and a key for the data-cell attribute. The getters expect a
    // build, so the table loop calls them after checking that one exists and prints a dash
    // otherwise.
    const rows = [
      ["build", b => b.build.slice(0, 12), "build"],
      ["devices", b => b.devices, "devices"],
      ["starts", b => b.starts, "starts"],
      ["healthy", b => b.healthy, "healthy"],
      ["healthy rate", b => percent(healthyRate(b)), "healthyRate"],
      ["failed starts", b => b.failedStarts, "failedStarts"],
      ["failed start rate", b => percent(b.failedStartRate), "failedStartRate"],
      ...phases.map(p => ["failed in " + p, b => b.failedByPhase[p] || 0, "phase." + p]),
    ];
    const table = el("table", {}, el("tr", {}, el("th", {}, ""), ...ROLES.map(role => el("th", {}, role))));
    for (const [label, value, key] of rows) {
      table.append(el("tr", {}, el("td", {}, label),
        ...ROLES.map((role, i) => el("td", { "data-cell": role + "." + key }, builds[i] ? String(value(builds[i])) : "–"))));
    }
    card.append(table);
    const rates = [
      { label: "healthy", values: builds.map(b => b ? healthyRate(b) : null) },
      { label: "failed", values: builds.map(b => b ? b.failedStartRate : null) },
    ];
    // Rates are drawn against a fixed maximum of 1, which keeps bar heights comparable between
    // cards. The phase counts below scale to their own largest value instead.
    const plots = el("div", { class: "row" }, groupedBars(rates, ROLES, 1, percent, "rate of starts"));
    if (phases.length > 0) {
      const byPhase = phases.map(p => ({ label: p, values: builds.map(b => b ? (b.failedByPhase[p] || 0) : null) }));
      const max = Math.max(...byPhase.flatMap(g => g.values.filter(v => v !== null)));
      plots.append(groupedBars(byPhase, ROLES, max, String, "failed starts by phase"));
    }
    card.append(plots);
    panel.append(card);
  }
}

// Horizontal bars of counts by reason and host, beside their table.
function reasonsPanel(id, rows, empty) {
  // The id picks the panel element and also serves as the plot's aria-label, so refusals and
  // failed downloads can share this code.
  const panel = document.getElementById(id);
  panel.replaceChildren();
  if (rows.length === 0) { panel.append(el("p", { class: "empty" }, empty)); return; }
  const label = r => r.reason + (r.host ? " @ " + r.host : "");
  const table = el("table", {}, el("tr", {}, el("th", {}, "reason"), el("th", {}, "host"), el("th", {}, "count")));
  for (const r of rows) {
    table.append(el("tr", {}, el("td", {}, r.reason), el("td", {}, r.host || "–"), el("td", { "data-cell": r.reason + "|" + r.host }, String(r.count))));
  }
  // The early return above guarantees at least one row; Math.max over none would give -Infinity.
  const max = Math.max(...rows.map(r => r.count));
  const width = 560, rowHeight = 20, labelWidth = 260;
  const plot = svgEl("svg", { width, height: rows.length * rowHeight + 8, role: "img", "aria-label": id });
  rows.forEach((r, i) => {
    // The longest bar gets 560 - 260 - 50 = 250 px, the 50 being kept for the count printed after
    // it. A count of half the maximum gets 125 px.
    const w = (width - labelWidth - 50) * r.count / max;
    const y = 4 + i * rowHeight;
    plot.append(svgEl("text", { x: labelWidth - 6, y: y + 13, "text-anchor": "end" }, label(r)));
    plot.append(svgEl("rect", { x: labelWidth, y, width: Math.max(w, 0.5), height: rowHeight - 6, class: "bar", "data-bar": r.reason + "|" + r.host }));
    plot.append(svgEl("text", { x: labelWidth + w + 4, y: y + 13 }, String(r.count)));
  });
  panel.append(table, plot);
}

// Bytes per day, a stacked bar per day with one part per mode.
function bytesPanel(rows) {
  const panel = document.getElementById("bytes");
  panel.replaceChildren();
  if (rows.length === 0) { panel.append(el("p", { class: "empty" }, "no downloads reported")); return; }
  // Days are year-first strings, so a plain sort puts them in date order. Days without a row are
  // left out, not drawn as gaps.
  const days = [...new Set(rows.map(r => r.day))].sort();
  // Takes the first match, so it relies on the summary holding at most one row per day and mode.
  const of = (day, mode) => rows.find(r => r.day === day && r.mode === mode);
  const table = el("table", {}, el("tr", {}, el("th", {}, "day"), ...MODES.map(m => el("th", {}, m + " bytes (downloads)"))));
  for (const day of days) {
    table.append(el("tr", {}, el("td", {}, day), ...MODES.map(m => {
      const r = of(day, m);
      return el("td", { "data-cell": day + "." + m }, r ? `${r.bytes} (${r.count})` : "–");
    })));
  }
  const totals = days.map(d => MODES.reduce((sum, m) => sum + (of(d, m)?.bytes || 0), 0));
  // The floor of 1 keeps the height division below defined when all reported byte counts are zero.
  const max = Math.max(...totals, 1);
  const step = 44, base = 160, top = 40, width = 80 + days.length * step + 90;
  const plot = svgEl("svg", { width, height: 200, role: "img", "aria-label": "bytes per day" });
  plot.append(svgEl("text", { x: 4, y: 12 }, "bytes per day (max " + humanBytes(max) + ")"));
  plot.append(svgEl("line", { x1: 70, y1: base, x2: 80 + days.length * step, y2: base, stroke: "#999" }));
  days.forEach((day, i) => {
    let y = base;
    const x = 80 + i * step;
    for (const m of MODES) {
      const r = of(day, m);
      if (!r) continue;
      // Parts stack upwards from the base, y carrying the top of the last one. With max 1000, 500
      // full bytes take 60 px and 250 patch bytes 30 px, moving y from 160 to 100 to 70, where the
      // total is then written.
      const h = (base - top) * r.bytes / max;
      y -= h;
      plot.append(svgEl("rect", { x, y, width: step - 10, height: Math.max(h, 0.5), class: m, "data-bar": day + "." + m }));
    }
    plot.append(svgEl("text", { x: x + (step - 10) / 2, y: y - 3, "text-anchor": "middle" }, humanBytes(totals[i])));
    plot.append(svgEl("text", { x: x + (step - 10) / 2, y: base + 14, "text-anchor": "middle" }, day.slice(5)));
  });
  MODES.forEach((m, i) => {
    plot.append(svgEl("rect", { x: width - 80, y: 24 + i * 14, width: 10, height: 10, class: m }));
    plot.append(svgEl("text", { x: width - 66, y: 33 + i * 14 }, m));
  });
  panel.append(table, plot);
}

/**
 * Fetches the summary and redraws the four panels. It returns the summary, or null after writing
 * the error to the status line; data-ready comes back in both cases, so it marks the end of a load
 * and not its success.
 */
async function load(release) {
  const status = document.getElementById("status");
  document.body.removeAttribute("data-ready");
  try {
    const answer = await fetch("v1/summary" + (release ? "?release=" + encodeURIComponent(release) : ""));
    // fetch resolves normally on answers such as 503, so the status has to be checked by hand to
    // reach the catch.
    if (!answer.ok) throw new Error("the summary answered " + answer.status);
    const summary = await answer.json();
    releasesPanel(summary.releases);
    reasonsPanel("refusals", summary.refusals, "no refusals reported");
    reasonsPanel("downloadFailures", summary.downloadFailures, "no failed downloads reported");
    bytesPanel(summary.bytes);
    status.textContent = "updated " + new Date().toLocaleTimeString();
    return summary;
  } catch (e) {
    status.textContent = "cannot read the summary: " + e.message;
    return null;
  } finally {
    document.body.setAttribute("data-ready", "1");
  }
}

(async () => {
  const select = document.getElementById("release");
  // The selector is filled from this first, unfiltered load; a filtered summary would not name the
  // other releases. Empty release names are dropped because an empty value asks for all releases.
  const summary = await load("");
  if (summary) {
    for (const release of [...new Set(summary.releases.map(r => r.release).filter(r => r))]) {
      select.append(el("option", { value: release }, release));
    }
  }
  select.addEventListener("change", () => load(select.value));
})();
