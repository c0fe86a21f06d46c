"use strict";
// The target manager's script. Every text from the service is set with textContent, never parsed as
// HTML, so a target named like markup shows as that text. Every change carries the CSRF token. One
// message shows at a time; while a call runs the page is marked busy and its button waits.
(() => {
  // The token is read once, at load. It is signed from the session's nonce, so a page left open
  // across a new login still sends the earlier session's token. A page without this meta tag stops
  // the script here with an exception.
  const csrf = document.querySelector('meta[name="csrf-token"]').content;
  const statusLine = document.getElementById("status");
  const errorLine = document.getElementById("error");
  const undoButton = document.getElementById("undo");
  const rows = document.querySelector("#targets tbody");
  const undoSeconds = 5;
  const pageSize = 100;
  // Zero-based position of the page's first target in the filtered list. Changes of search, sort
  // or rating set it back to 0, because a position in the old list means nothing in the new one.
  let offset = 0;
  let undoAction = null;

  // Without an undo function the button is hidden and any earlier undo is dropped, so the button
  // belongs to the message on show.
  function report(message, undo) {
    statusLine.textContent = message;
    errorLine.textContent = "";
    undoAction = undo || null;
    undoButton.hidden = !undo;
  }
  function fail(error) {
    errorLine.textContent = error.message;
    statusLine.textContent = "";
    undoAction = null;
    undoButton.hidden = true;
  }
  // The action is taken out before report("") clears it, and runs after, so that the message it
  // reports itself stays on the page.
  undoButton.addEventListener("click", () => { const action = undoAction; report(""); if (action) action(); });

  // Counts the calls under way, since they can overlap: when two run and one ends, the count goes
  // from 2 to 1 and the page stays marked until the other ends too.
  let busyCount = 0;
  async function busy(button, work) {
    busyCount++;
    document.body.classList.add("busy");
    document.body.setAttribute("aria-busy", "true");
    if (button) button.disabled = true;
    // The await matters: returning the bare promise would run the finally block at once and free
    // the button while the work is still going on.
    try { return await work(); }
    finally {
      if (button) button.disabled = false;
      if (--busyCount === 0) { document.body.classList.remove("busy"); document.body.removeAttribute("aria-busy"); }
    }
  }

  async function call(method, path, body) {
    const headers = { "X-CSRF-Token": csrf };
    let payload = body;
    // FormData goes out untouched, because the browser must write its multipart Content-Type with
    // the boundary itself. A call without a body sends neither payload nor type.
    if (body !== undefined && !(body instanceof FormData)) {
      headers["Content-Type"] = "application/json";
      payload = JSON.stringify(body);
    }
    const response = await fetch(path, { method, headers, body: payload, credentials: "same-origin" });
    let data = null;
    // An empty or non-JSON answer becomes null; if the status is an error too, the message below
    // then falls back to the status number.
    try { data = await response.json(); } catch { data = null; }
    // The navigation does not stop the script: a 401 still throws on the next line, so callers
    // never go on as if the call had worked.
    if (response.status === 401) { window.location.assign("/manage"); }
    if (!response.ok) throw new Error((data && data.message) || `the service answered ${response.status}`);
    return data;
  }

  // Needs a whole number from 0 to 5, as repeat throws on a negative count; 3 gives three filled
  // stars and two empty ones.
  const stars = n => "\u2605".repeat(n) + "\u2606".repeat(5 - n);
  // Rounds to millimetres and drops trailing zeros by going back through Number: 0.2 becomes
  // "0.200" and then "0.2".
  const metres = v => `${Number(v.toFixed(3))}`;
  const targetPath = t => `/manage/api/targets/${encodeURIComponent(t.id)}`;

  function cell(className, text) {
    const td = document.createElement("td");
    td.className = className;
    td.textContent = text;
    td.title = text;
    return td;
  }

  function button(className, text, action) {
    const b = document.createElement("button");
    b.type = "button";
    b.className = className;
    b.textContent = text;
    b.addEventListener("click", action);
    return b;
  }

  // Editing swaps the content of this cell; saving and cancelling both replace the whole cell with
  // a new one built from t.
  function metadataCell(t) {
    const td = document.createElement("td");
    td.className = "metadata";
    const text = document.createElement("span");
    text.className = "metadata-text";
    text.textContent = t.metadata;
    td.title = t.metadata;
    const edit = button("edit-metadata", "Edit", () => {
      const box = document.createElement("textarea");
      box.className = "metadata-edit";
      box.rows = 4;
      box.value = t.metadata;
      const save = button("save-metadata", "Save", () => busy(save, async () => {
        try {
          await call("POST", `${targetPath(t)}/metadata`, { metadata: box.value });
          // Must come before the new cell is built, which reads t.metadata. When the call fails,
          // neither happens and the text box stays open with what was typed.
          t.metadata = box.value;
          report(`saved the metadata of ${t.name}`);
          td.replaceWith(metadataCell(t));
        } catch (e) { fail(e); }
      }));
      const cancel = button("cancel-metadata", "Cancel", () => td.replaceWith(metadataCell(t)));
      td.replaceChildren(box, save, cancel);
      box.focus();
    });
    td.append(edit, " ", text);
    return td;
  }

  // A removal is confirmed with a second click, then waits a few seconds in which it can be undone;
  // only then is it sent. Leaving the page before that keeps the target.
  let pendingRemoval = null;
  async function sendPendingRemoval() {
    const pending = pendingRemoval;
    if (!pending) return;
    // Emptied before the first await, so that the timer and a second removal can't both send this
    // one, and a late undo finds nothing to cancel.
    pendingRemoval = null;
    clearTimeout(pending.timer);
    try {
      await busy(null, () => call("DELETE", targetPath(pending.target)));
      report(`removed ${pending.target.name}`);
    } catch (e) { fail(e); }
    // Runs after a failure as well: the target is no longer pending, so the refreshed list shows
    // it again if the service still has it.
    await refresh().catch(fail);
  }

  function removeButton(t, tr) {
    const remove = button("remove", "Remove", async () => {
      if (!remove.classList.contains("confirming")) {
        remove.classList.add("confirming");
        remove.textContent = "Confirm remove";
        // The confirmation lapses after 6 seconds; a click later than that only asks again.
        setTimeout(() => { remove.classList.remove("confirming"); remove.textContent = "Remove"; }, 6000);
        return;
      }
      // There is room for one pending removal, so an earlier one is sent now instead of waiting
      // out its time. Overwriting it would lose track of its target while its timer still ran.
      await sendPendingRemoval();
      tr.remove();
      pendingRemoval = { target: t, timer: setTimeout(sendPendingRemoval, undoSeconds * 1000) };
      report(`${t.name} will be removed in ${undoSeconds} s`, () => {
        // The undo holds only while this same target is pending; once the removal is being sent,
        // it does nothing.
        if (pendingRemoval && pendingRemoval.target.id === t.id) {
          clearTimeout(pendingRemoval.timer);
          pendingRemoval = null;
          report(`kept ${t.name}`);
          refresh().catch(fail);
        }
      });
    });
    return remove;
  }

  function row(t) {
    const tr = document.createElement("tr");
    tr.dataset.id = t.id;
    const picture = document.createElement("td");
    const img = document.createElement("img");
    img.className = "thumb";
    img.loading = "lazy";
    img.alt = `picture of ${t.name}`;
    img.src = `${targetPath(t)}/image`;
    img.addEventListener("click", () => showFeatures(t).catch(fail));
    picture.append(img);
    const rating = cell("rating", stars(t.trackingRating));
    rating.dataset.rating = t.trackingRating;
    // Replaces the tooltip that cell() set, which would only repeat the stars.
    rating.title = `tracking rating ${t.trackingRating} of 5 (${t.featureCount} features)`;
    const active = document.createElement("td");
    const toggle = document.createElement("input");
    toggle.type = "checkbox";
    toggle.className = "active";
    toggle.checked = t.active;
    toggle.setAttribute("aria-label", `${t.name} active`);
    // The change event fires after the box has flipped, so toggle.checked is the wanted state. A
    // failed call flips it back, and setting it from script fires no further event.
    toggle.addEventListener("change", () => busy(toggle, async () => {
      try {
        await call("POST", `${targetPath(t)}/active`, { active: toggle.checked });
        report(`${t.name} is ${toggle.checked ? "on" : "off"}`);
      } catch (e) { toggle.checked = !toggle.checked; fail(e); }
    }));
    active.append(toggle);
    const reach = document.createElement("td");
    reach.className = "reach";
    // Uses the last loaded statuses, which are still empty on the first refresh; loadReports fills
    // the cell in shortly after.
    showReach(reach, t, reports[t.id]);
    const actions = document.createElement("td");
    actions.append(removeButton(t, tr));
    tr.append(picture, cell("name", t.name), metadataCell(t), cell("size", `${metres(t.width)} \u00d7 ${metres(t.height)} m`),
      rating, reach, active, actions);
    return tr;
  }

  function listQuery() {
    const [sort, direction] = document.getElementById("sort").value.split("-");
    // The value reads "column-direction". Without a direction, "added" sorts descending and the
    // other columns ascending.
    const descending = sort === "added" ? direction !== "asc" : direction === "desc";
    const params = new URLSearchParams({ offset: String(offset), limit: String(pageSize), sort, desc: String(descending) });
    const search = document.getElementById("search").value.trim();
    if (search) params.set("q", search);
    const minRating = document.getElementById("min-rating").value;
    if (minRating !== "0") params.set("minRating", minRating);
    return `/manage/api/targets?${params}`;
  }

  // Reach reports, made by the service in the background: a link once made, progress while measuring.
  let reports = {};
  let polling = null;

  // Uses only the id and name of t, since loadReports passes an object with just those two. A
  // missing status counts as "none".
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
      // With 12 of 40 done it shows "12 of 40 viewpoints"; at 40 of 40 it adds ", touring", as the
      // job is not over yet. A total of 0 means that no progress has come in.
      progress.textContent = state === "waiting" ? "waiting…"
        : status.of > 0 ? `${status.done} of ${status.of} viewpoints${status.done === status.of ? ", touring" : ""}` : "starting…";
      parts.push(progress);
    } else if (state === "failed") {
      const why = document.createElement("span");
      why.className = "error";
      why.textContent = `failed: ${status.error}`;
      parts.push(why);
    }
    // No button while a job is queued or running; a finished or failed report can be made again.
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

  // Updates the reach cells in place and leaves the rows alone, so polling doesn't close an open
  // metadata edit. The result covers jobs of all targets, those on other pages included.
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
    // One timer serves all reports, however many callers ask.
    if (polling !== null) return;
    polling = setInterval(async () => {
      try {
        // Stops at the first load that finds no job waiting or measuring. A failed load shows its
        // error and polling goes on.
        if (!await loadReports()) { clearInterval(polling); polling = null; }
      } catch (e) { fail(e); }
    }, 1000);
  }


  let refreshes = 0;
  async function refresh() {
    // Each refresh takes a number and draws only if it is still the latest after its calls, so a
    // slow old answer can't overwrite a newer one.
    const mine = ++refreshes;
    let data = await call("GET", listQuery());
    if (data.targets.length === 0 && offset > 0) {
      // The page has run empty, for example after a removal, so it steps back to the last one with
      // targets: a total of 200 gives floor(199 / 100) * 100 = 100. A total of 0 gives -100, which
      // max raises to 0.
      offset = Math.max(0, Math.floor((data.total - 1) / pageSize) * pageSize);
      data = await call("GET", listQuery());
    }
    if (mine !== refreshes) return; // a later refresh (the user typed on) answers instead
    // The service still lists a target whose removal is waiting, so its row is left out here,
    // though the totals below still count it.
    const hidden = pendingRemoval ? pendingRemoval.target.id : null;
    rows.replaceChildren(...data.targets.filter(t => t.id !== hidden).map(row));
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
  let searchTimer = 0;
  document.getElementById("search").addEventListener("input", () => {
    clearTimeout(searchTimer);
    // Waits for 250 ms without typing, so a word costs one request and not one per letter.
    searchTimer = setTimeout(() => { offset = 0; refresh().catch(fail); }, 250);
  });
  document.getElementById("filter").addEventListener("submit", event => { event.preventDefault(); offset = 0; refresh().catch(fail); });
  for (const id of ["sort", "min-rating"])
    document.getElementById(id).addEventListener("change", () => { offset = 0; refresh().catch(fail); });

  // The picture at tracking resolution with the features the service found on it drawn over it.
  async function showFeatures(t) {
    const features = await call("GET", `${targetPath(t)}/features`);
    const picture = new Image();
    picture.src = `${targetPath(t)}/image`;
    // Drawing before the picture is decoded would leave the canvas without it; a picture that
    // can't be loaded rejects here and ends up in fail.
    await picture.decode();
    const canvas = document.getElementById("preview-canvas");
    // The canvas takes the tracking image's pixel size, so the points need no scaling. Setting the
    // size also wipes the previous preview.
    canvas.width = features.imageWidth;
    canvas.height = features.imageHeight;
    const g = canvas.getContext("2d");
    g.drawImage(picture, 0, 0, canvas.width, canvas.height);
    g.strokeStyle = "#00e000";
    g.lineWidth = 1.5;
    const p = features.points;
    // Points lie flat as x, y, x, y: six numbers make three circles, and an odd number at the end
    // is skipped.
    for (let i = 0; i + 1 < p.length; i += 2) {
      // A fresh path for each circle; otherwise every stroke would draw the earlier circles again,
      // joined by lines.
      g.beginPath();
      g.arc(p[i], p[i + 1], 3, 0, 2 * Math.PI);
      g.stroke();
    }
    const figure = document.getElementById("preview");
    figure.dataset.points = String(p.length / 2);
    figure.dataset.id = t.id;
    document.getElementById("preview-caption").textContent =
      `${t.name}: ${p.length / 2} features, rating ${t.trackingRating} of 5`;
    figure.hidden = false;
  }

  document.getElementById("add-form").addEventListener("submit", async event => {
    event.preventDefault();
    const form = event.target;
    const add = document.getElementById("add");
    report("adding\u2026");
    await busy(add, async () => {
      try {
        const added = await call("POST", "/manage/api/targets", new FormData(form));
        report(`added ${added.target.name} (rating ${added.target.trackingRating} of 5)`);
        // Reached only after the service took the target, so a refused one keeps its fields for
        // another try.
        form.reset();
        await refresh();
        await showFeatures(added.target);
      } catch (e) { fail(e); }
    });
  });

  document.getElementById("suspended").addEventListener("change", event => {
    const box = event.target;
    return busy(box, async () => {
      try {
        // The box has already flipped when this runs, so a failure has to flip it back. Each
        // refresh also sets it from the service's answer.
        await call("POST", "/manage/api/suspended", { suspended: box.checked });
        report(box.checked ? "the database is suspended" : "the database is resumed");
      } catch (e) { box.checked = !box.checked; fail(e); }
    });
  });

  refresh().catch(fail);
})();
