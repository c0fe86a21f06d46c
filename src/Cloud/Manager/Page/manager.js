"use strict";
// The target manager's script. Every text from the service is set with textContent, never parsed as
// HTML, so a target named like markup shows as that text. Every change carries the CSRF token.
(() => {
  const csrf = document.querySelector('meta[name="csrf-token"]').content;
  const statusLine = document.getElementById("status");
  const errorLine = document.getElementById("error");
  const rows = document.querySelector("#targets tbody");

  function report(message) { statusLine.textContent = message; errorLine.textContent = ""; }
  function fail(error) { errorLine.textContent = error.message; }

  async function call(method, path, body) {
    const headers = { "X-CSRF-Token": csrf };
    let payload = body;
    if (body !== undefined && !(body instanceof FormData)) {
      headers["Content-Type"] = "application/json";
      payload = JSON.stringify(body);
    }
    const response = await fetch(path, { method, headers, body: payload, credentials: "same-origin" });
    let data = null;
    try { data = await response.json(); } catch { data = null; }
    if (response.status === 401) { window.location.assign("/manage"); }
    if (!response.ok) throw new Error((data && data.message) || `the service answered ${response.status}`);
    return data;
  }

  const stars = n => "\u2605".repeat(n) + "\u2606".repeat(5 - n);
  const metres = v => `${Number(v.toFixed(3))}`;

  function row(t) {
    const tr = document.createElement("tr");
    tr.dataset.id = t.id;
    const picture = document.createElement("td");
    const img = document.createElement("img");
    img.className = "thumb";
    img.loading = "lazy";
    img.alt = `picture of ${t.name}`;
    img.src = `/manage/api/targets/${encodeURIComponent(t.id)}/image`;
    img.addEventListener("click", () => showFeatures(t).catch(fail));
    picture.append(img);
    const name = document.createElement("td");
    name.className = "name";
    name.textContent = t.name;
    const size = document.createElement("td");
    size.className = "size";
    size.textContent = `${metres(t.width)} \u00d7 ${metres(t.height)} m`;
    const rating = document.createElement("td");
    rating.className = "rating";
    rating.dataset.rating = t.trackingRating;
    rating.title = `tracking rating ${t.trackingRating} of 5 (${t.featureCount} features)`;
    rating.textContent = stars(t.trackingRating);
    const active = document.createElement("td");
    const toggle = document.createElement("input");
    toggle.type = "checkbox";
    toggle.className = "active";
    toggle.checked = t.active;
    toggle.setAttribute("aria-label", `${t.name} active`);
    toggle.addEventListener("change", async () => {
      try {
        await call("POST", `/manage/api/targets/${encodeURIComponent(t.id)}/active`, { active: toggle.checked });
        report(`${t.name} is ${toggle.checked ? "on" : "off"}`);
      } catch (e) { toggle.checked = !toggle.checked; fail(e); }
    });
    active.append(toggle);
    const reach = document.createElement("td");
    reach.className = "reach";
    showReach(reach, t, reports[t.id]);
    const actions = document.createElement("td");
    const remove = document.createElement("button");
    remove.className = "remove";
    remove.type = "button";
    remove.textContent = "Remove";
    remove.addEventListener("click", async () => {
      try {
        await call("DELETE", `/manage/api/targets/${encodeURIComponent(t.id)}`);
        report(`removed ${t.name}`);
        await refresh();
      } catch (e) { fail(e); }
    });
    actions.append(remove);
    tr.append(picture, name, size, rating, reach, active, actions);
    return tr;
  }

  // Reach reports, made by the service in the background: a link once made, progress while measuring.
  let reports = {};
  let polling = null;

  function showReach(cell, t, status) {
    const state = status ? status.state : "none";
    cell.dataset.state = state;
    const parts = [];
    if (state === "done") {
      const link = document.createElement("a");
      link.className = "report";
      link.href = `/manage/reports/${encodeURIComponent(t.id)}`;
      link.target = "_blank";
      link.rel = "noopener";
      link.textContent = "Report";
      parts.push(link);
    } else if (state === "waiting" || state === "measuring") {
      const progress = document.createElement("span");
      progress.className = "progress";
      progress.textContent = state === "waiting" ? "waiting…"
        : status.of > 0 ? `${status.done} of ${status.of} viewpoints${status.done === status.of ? ", touring" : ""}` : "starting…";
      parts.push(progress);
    } else if (state === "failed") {
      const why = document.createElement("span");
      why.className = "error";
      why.textContent = `failed: ${status.error}`;
      parts.push(why);
    }
    if (state !== "waiting" && state !== "measuring") {
      const make = document.createElement("button");
      make.type = "button";
      make.className = "make-report";
      make.textContent = state === "done" ? "Again" : "Make report";
      make.addEventListener("click", async () => {
        try {
          reports[t.id] = await call("POST", `/manage/api/targets/${encodeURIComponent(t.id)}/report`);
          showReach(cell, t, reports[t.id]);
          report(`measuring the reach of ${t.name}`);
          watchReports();
        } catch (e) { fail(e); }
      });
      parts.push(make);
    }
    cell.replaceChildren(...parts);
  }

  async function loadReports() {
    reports = await call("GET", "/manage/api/reports");
    for (const tr of rows.querySelectorAll("tr")) {
      const cell = tr.querySelector("td.reach");
      const name = tr.querySelector("td.name").textContent;
      if (cell) showReach(cell, { id: tr.dataset.id, name }, reports[tr.dataset.id]);
    }
    return Object.values(reports).some(s => s.state === "waiting" || s.state === "measuring");
  }

  function watchReports() {
    if (polling !== null) return;
    polling = setInterval(async () => {
      try {
        if (!await loadReports()) { clearInterval(polling); polling = null; }
      } catch (e) { fail(e); }
    }, 1000);
  }

  const pageSize = 100;
  let offset = 0;

  async function refresh() {
    let data = await call("GET", `/manage/api/targets?offset=${offset}&limit=${pageSize}`);
    if (data.targets.length === 0 && offset > 0) {
      offset = Math.max(0, Math.floor((data.total - 1) / pageSize) * pageSize);
      data = await call("GET", `/manage/api/targets?offset=${offset}&limit=${pageSize}`);
    }
    rows.replaceChildren(...data.targets.map(row));
    document.getElementById("empty").hidden = data.total > 0;
    document.getElementById("suspended").checked = data.suspended;
    document.getElementById("shown").textContent =
      data.total === 0 ? "" : `${offset + 1} to ${offset + data.targets.length} of ${data.total}`;
    document.getElementById("previous").disabled = offset === 0;
    document.getElementById("next").disabled = offset + data.targets.length >= data.total;
    if (await loadReports()) watchReports();
  }

  document.getElementById("previous").addEventListener("click", () => { offset = Math.max(0, offset - pageSize); refresh().catch(fail); });
  document.getElementById("next").addEventListener("click", () => { offset += pageSize; refresh().catch(fail); });

  // The picture at tracking resolution with the features the service found on it drawn over it.
  async function showFeatures(t) {
    const features = await call("GET", `/manage/api/targets/${encodeURIComponent(t.id)}/features`);
    const picture = new Image();
    picture.src = `/manage/api/targets/${encodeURIComponent(t.id)}/image`;
    await picture.decode();
    const canvas = document.getElementById("preview-canvas");
    canvas.width = features.imageWidth;
    canvas.height = features.imageHeight;
    const g = canvas.getContext("2d");
    g.drawImage(picture, 0, 0, canvas.width, canvas.height);
    g.strokeStyle = "#00e000";
    g.lineWidth = 1.5;
    const p = features.points;
    for (let i = 0; i + 1 < p.length; i += 2) {
      g.beginPath();
      g.arc(p[i], p[i + 1], 3, 0, 2 * Math.PI);
      g.stroke();
    }
    const figure = document.getElementById("preview");
    figure.dataset.points = String(p.length / 2);
    document.getElementById("preview-caption").textContent =
      `${t.name}: ${p.length / 2} features, rating ${t.trackingRating} of 5`;
    figure.hidden = false;
  }

  document.getElementById("add-form").addEventListener("submit", async event => {
    event.preventDefault();
    const form = event.target;
    try {
      const added = await call("POST", "/manage/api/targets", new FormData(form));
      report(`added ${added.target.name} (rating ${added.target.trackingRating} of 5)`);
      form.reset();
      await refresh();
      await showFeatures(added.target);
    } catch (e) { fail(e); }
  });

  document.getElementById("suspended").addEventListener("change", async event => {
    const box = event.target;
    try {
      await call("POST", "/manage/api/suspended", { suspended: box.checked });
      report(box.checked ? "the database is suspended" : "the database is resumed");
    } catch (e) { box.checked = !box.checked; fail(e); }
  });

  refresh().catch(fail);
})();
