// The dashboard polls the backend's JSON and redraws. Every text that came from the game
// (event types, log texts and fields, configuration files) goes into the page as a text node
// or into a canvas, never as markup.
"use strict";

(() => {
  const pollMs = 5000;
  const blue = "rgb(37, 99, 235)";
  const green = "rgb(22, 163, 74)";
  const orange = "rgb(234, 88, 12)";
  const purple = "rgb(124, 58, 237)";
  const red = "rgb(220, 38, 38)";
  const teal = "rgb(13, 148, 136)";
  const slate = "rgb(71, 85, 105)";
  // Sources and sinks in turn; coins out are drawn below the axis.
  const palette = [blue, green, orange, purple, teal, "rgb(202, 138, 4)", "rgb(219, 39, 119)", slate];

  Chart.defaults.animation = false;
  Chart.defaults.maintainAspectRatio = false;
  Chart.defaults.plugins.legend.display = false;

  const countAxis = { beginAtZero: true, ticks: { precision: 0 } };
  // Type names can be long (and hostile); the axis shows as much of their start as fits
  // beside the bars (at most 24 characters), the tooltip all of it.
  const nameAxis = {
    ticks: {
      callback(value) {
        const name = this.getLabelForValue(value);
        const o = this.options;
        const room = this.maxWidth - (o.grid.drawTicks ? o.grid.tickLength : 0) - o.ticks.padding;
        const ctx = this.chart.ctx;
        ctx.save();
        ctx.font = Chart.helpers.toFont(o.ticks.font).string;
        let keep = Math.min(name.length, 23);
        let shown = name.length > 24 ? name.slice(0, keep) + "…" : name;
        while (keep > 1 && ctx.measureText(shown).width > room)
          shown = name.slice(0, --keep) + "…";
        ctx.restore();
        return shown;
      },
    },
  };

  const charts = {
    minutes: new Chart(document.getElementById("plot-minutes"), {
      type: "line",
      data: { labels: [], datasets: [{ label: "events", data: [], borderColor: blue, backgroundColor: "rgba(37, 99, 235, 0.25)", fill: true, pointRadius: 0, tension: 0.2 }] },
      options: { scales: { y: countAxis, x: { ticks: { maxTicksLimit: 7, maxRotation: 0 } } } },
    }),
    days: new Chart(document.getElementById("plot-days"), {
      type: "bar",
      data: { labels: [], datasets: [{ label: "events", data: [], backgroundColor: blue }] },
      options: { scales: { y: countAxis, x: { ticks: { maxTicksLimit: 10, maxRotation: 0 } } } },
    }),
    sessions: new Chart(document.getElementById("plot-sessions"), {
      data: {
        labels: [],
        datasets: [
          { type: "bar", label: "sessions started", data: [], backgroundColor: green, yAxisID: "y", order: 1 },
          { type: "line", label: "returning players (%)", data: [], borderColor: orange, backgroundColor: orange, yAxisID: "share", pointRadius: 4, pointBorderColor: "#fff", pointBorderWidth: 1.5, spanGaps: true, order: 0 },
        ],
      },
      options: {
        plugins: { legend: { display: true, position: "bottom" } },
        scales: {
          y: countAxis,
          share: { position: "right", min: 0, max: 100, grid: { drawOnChartArea: false }, ticks: { callback: v => v + "%" } },
          x: { ticks: { maxTicksLimit: 10, maxRotation: 0 } },
        },
      },
    }),
    types: new Chart(document.getElementById("plot-types"), {
      type: "bar",
      data: { labels: [], datasets: [{ label: "events", data: [], backgroundColor: purple, maxBarThickness: 28 }] },
      options: { indexAxis: "y", scales: { x: countAxis, y: nameAxis } },
    }),
    funnel: new Chart(document.getElementById("plot-funnel"), {
      type: "bar",
      data: { labels: [], datasets: [
        { label: "players who reached it", data: [], backgroundColor: blue, maxBarThickness: 36 },
        { label: "players who won it", data: [], backgroundColor: green, maxBarThickness: 36 },
      ] },
      options: { plugins: { legend: { display: true, position: "bottom" } }, scales: { y: countAxis, x: { ticks: { maxRotation: 0, autoSkip: true } } } },
    }),
    retention: new Chart(document.getElementById("plot-retention"), {
      type: "line",
      data: { labels: [], datasets: [
        { label: "day 1", data: [], borderColor: blue, backgroundColor: blue, spanGaps: true, pointRadius: 3 },
        { label: "day 7", data: [], borderColor: orange, backgroundColor: orange, spanGaps: true, pointRadius: 3 },
        { label: "day 30", data: [], borderColor: purple, backgroundColor: purple, spanGaps: true, pointRadius: 3 },
      ] },
      options: {
        plugins: { legend: { display: true, position: "bottom" } },
        scales: { y: { min: 0, max: 100, ticks: { callback: v => v + "%" } }, x: { ticks: { maxTicksLimit: 10, maxRotation: 0 } } },
      },
    }),
    perPlayer: new Chart(document.getElementById("plot-per-player"), {
      type: "line",
      data: { labels: [], datasets: [{ label: "sessions per player", data: [], borderColor: teal, backgroundColor: teal, spanGaps: true, pointRadius: 3 }] },
      options: { scales: { y: { beginAtZero: true }, x: { ticks: { maxTicksLimit: 8, maxRotation: 0 } } } },
    }),
    lengths: new Chart(document.getElementById("plot-lengths"), {
      type: "bar",
      data: { labels: [], datasets: [{ label: "sessions", data: [], backgroundColor: teal }] },
      options: { scales: { y: countAxis, x: { ticks: { maxRotation: 0, autoSkip: false, font: { size: 10 } } } } },
    }),
    economy: new Chart(document.getElementById("plot-economy"), {
      type: "bar",
      data: { labels: [], datasets: [] },
      options: {
        plugins: { legend: { display: true, position: "bottom" }, tooltip: { callbacks: { label: c => `${c.dataset.label}: ${Math.abs(c.raw)}` } } },
        scales: { x: { stacked: true, ticks: { maxTicksLimit: 10, maxRotation: 0 } }, y: { stacked: true, ticks: { precision: 0, callback: v => Math.abs(v) } } },
      },
    }),
    balances: new Chart(document.getElementById("plot-balances"), {
      type: "bar",
      data: { labels: [], datasets: [{ label: "players", data: [], backgroundColor: orange }] },
      options: { scales: { y: countAxis, x: { ticks: { maxRotation: 0, autoSkip: false, font: { size: 10 } } } } },
    }),
    logs: new Chart(document.getElementById("plot-logs"), {
      type: "bar",
      data: { labels: [], datasets: [{ label: "logs", data: [], backgroundColor: [], maxBarThickness: 28 }] },
      options: { indexAxis: "y", scales: { x: countAxis, y: nameAxis } },
    }),
  };

  const errorTypes = ["error", "exception", "crash"];
  const isError = type => type !== null && errorTypes.includes(type.toLowerCase());
  const typeLabel = type => (type === null ? "(no type)" : type);
  const total = rows => rows.reduce((sum, row) => sum + row.count, 0);

  function setData(chart, labels, ...series) {
    chart.data.labels = labels;
    series.forEach((values, i) => { chart.data.datasets[i].data = values; });
    chart.update();
  }

  function setText(id, text) {
    document.getElementById(id).textContent = text;
  }

  function element(tag, text, className) {
    const node = document.createElement(tag);
    if (text !== undefined) node.textContent = text;
    if (className) node.className = className;
    return node;
  }

  // A table cell named by its column, so a narrow screen can stack the cells under their names.
  function cell(column, content) {
    const td = element("td", undefined, column);
    td.dataset.column = column;
    td.append(content);
    return td;
  }

  function showTraffic(traffic) {
    setData(charts.minutes, traffic.perMinute.map(b => b.bucket.slice(11)), traffic.perMinute.map(b => b.count));
    setData(charts.days, traffic.perDay.map(b => b.bucket.slice(5)), traffic.perDay.map(b => b.count));
    setData(charts.types, traffic.topTypes.map(t => typeLabel(t.type)), traffic.topTypes.map(t => t.count));
    setText("events-hour", total(traffic.perMinute));
    setText("events-30d", total(traffic.perDay));
  }

  function share(part, whole) {
    return whole === 0 ? null : Math.round((1000 * part) / whole) / 10;
  }

  function showSessions(sessions) {
    setData(charts.sessions, sessions.days.map(d => d.day.slice(5)),
      sessions.days.map(d => d.sessions),
      sessions.days.map(d => share(d.returningPlayers, d.players)));
    const t = sessions.total;
    setText("sessions-30d", t.sessions);
    const returning = share(t.returningPlayers, t.players);
    setText("returning-30d", returning === null ? "–" : `${returning}% (${t.returningPlayers} of ${t.players})`);
  }

  function showLogs(logs) {
    charts.logs.data.datasets[0].backgroundColor = logs.byType.map(t => (isError(t.type) ? red : blue));
    setData(charts.logs, logs.byType.map(t => typeLabel(t.type)), logs.byType.map(t => t.count));
    setText("errors-30d", logs.errorCount);

    const rows = logs.latestErrors.map(e => {
      const row = document.createElement("tr");
      row.append(cell("received", element("span", e.received)), cell("type", element("span", typeLabel(e.type))));
      // A row the server could not write as JSON arrives as its stored text.
      const fieldText = typeof e.fields === "string" ? e.fields
        : Object.entries(e.fields).map(([k, v]) => `${k}=${Array.isArray(v) ? v.join(",") : v}`).join("\n");
      const log = cell("log", element("pre", e.log));
      if (e.length > e.log.length) log.append(element("span", `… (${e.length} characters in all)`, "note"));
      row.append(cell("fields", element("pre", fieldText)), log);
      return row;
    });
    document.querySelector("#errors tbody").replaceChildren(...rows);
    document.getElementById("errors-empty").hidden = rows.length > 0;
  }

  // Rebuilt only when a file changed, so an open <details> stays open between polls.
  let configsShown = "";
  function showConfigs(configs) {
    const key = JSON.stringify(configs.map(c => [c.ident, c.modified, c.bytes]));
    if (key === configsShown) return;
    configsShown = key;
    const items = configs.map(c => {
      const item = element("div", undefined, "config");
      const details = element("details");
      const summary = element("summary");
      const link = element("a", c.url);
      link.href = c.url;
      summary.append(link, ` · ${c.bytes} bytes · changed ${c.modified}`);
      if (!c.validJson && !c.cut) summary.append(" · ", element("span", "not valid JSON (served as it stands)", "bad"));
      details.append(summary, element("pre", c.text));
      if (c.cut) details.append(element("p", "(cut: the file is longer)", "note"));
      item.append(details);
      return item;
    });
    const box = document.getElementById("configs");
    if (items.length === 0) box.replaceChildren(element("p", "No configuration files.", "empty"));
    else box.replaceChildren(...items);
  }

  const none = "—";
  const percent = x => (x === null || x === undefined ? none : `${(Math.round(x * 1000) / 10).toFixed(1)}%`);
  const points = x => (x === null || x === undefined ? none : `${x > 0 ? "+" : x < 0 ? "−" : ""}${Math.abs(Math.round(x * 1000) / 10).toFixed(1)} pts`);
  const decimal = x => (x === null || x === undefined ? none : (Math.round(x * 100) / 100).toFixed(2));

  function numberRow(values) {
    const row = document.createElement("tr");
    row.append(...values.map(v => element("td", String(v))));
    return row;
  }

  function showProgression(view) {
    setData(charts.funnel, view.funnel.map(f => `level ${f.level}`), view.funnel.map(f => f.reached), view.funnel.map(f => f.won));
    const rows = view.levels.map(l => numberRow([l.level, l.reached, l.starts, percent(l.passRate), percent(l.predictedPassRate),
      points(l.difference), decimal(l.meanAttempts)]));
    document.querySelector("#levels tbody").replaceChildren(...rows);
    document.getElementById("levels-empty").hidden = rows.length > 0;
    const report = view.report.status === "ok" ? "Predicted pass rates from the levels report (reports/levels.json); the levels whose measured rate differs most come first."
      : view.report.status === "missing" ? "No levels report yet (reports/levels.json in the data folder): predicted pass rates show —."
      : "The levels report (reports/levels.json) cannot be read: predicted pass rates show —.";
    setText("report-note", report);
  }

  const asPercent = x => (x === null ? null : Math.round(x * 1000) / 10);

  function showRetention(view) {
    setData(charts.retention, view.cohorts.map(c => c.day.slice(5)),
      view.cohorts.map(c => asPercent(c.d1)), view.cohorts.map(c => asPercent(c.d7)), view.cohorts.map(c => asPercent(c.d30)));
    const rows = view.cohorts.map(c => numberRow([c.day, c.players, percent(c.d1), percent(c.d7), percent(c.d30)]));
    document.querySelector("#cohorts tbody").replaceChildren(...rows);
    document.getElementById("cohorts-empty").hidden = rows.length > 0;
    setData(charts.perPlayer, view.days.map(d => d.day.slice(5)), view.days.map(d => (d.perPlayer === null ? null : Math.round(d.perPlayer * 100) / 100)));
    setData(charts.lengths, view.sessionLengths.map(b => b.band), view.sessionLengths.map(b => b.sessions));
  }

  function showEconomy(view) {
    const labels = view.days.map(d => d.day.slice(5));
    const series = [
      ...view.sources.map(name => ({ label: `in: ${name}`, data: view.days.map(d => d.in[name] || 0) })),
      ...view.sinks.map(name => ({ label: `out: ${name}`, data: view.days.map(d => -(d.out[name] || 0)) })),
    ];
    charts.economy.data.labels = labels;
    charts.economy.data.datasets = series.map((s, i) => ({ ...s, backgroundColor: palette[i % palette.length], stack: "coins" }));
    charts.economy.update();
    setText("economy-totals", `${view.totals.in} coins in, ${view.totals.out} coins out on the days shown`);
    setData(charts.balances, view.balances.map(b => b.band), view.balances.map(b => b.players));
  }

  // The days shown: from the address (?from=&to=), so a view can be shared; empty means the
  // server's default (the last 30 days).
  const rangeForm = document.getElementById("range");
  const fromInput = document.getElementById("range-from");
  const toInput = document.getElementById("range-to");
  const address = new URLSearchParams(location.search);
  fromInput.value = address.get("from") || "";
  toInput.value = address.get("to") || "";

  function rangeQuery() {
    const query = new URLSearchParams();
    if (fromInput.value) query.set("from", fromInput.value);
    if (toInput.value) query.set("to", toInput.value);
    const text = query.toString();
    return text ? "?" + text : "";
  }

  function showRange(range) {
    setText("range-shown", `showing ${range.from} to ${range.to} (UTC)`);
  }

  let timer = null;
  function applyRange() {
    history.replaceState(null, "", location.pathname + rangeQuery());
    clearTimeout(timer);
    poll();
  }
  rangeForm.addEventListener("submit", event => { event.preventDefault(); applyRange(); });
  rangeForm.querySelectorAll("button[data-days]").forEach(button => button.addEventListener("click", () => {
    const today = new Date();
    const from = new Date(today.getTime() - (Number(button.dataset.days) - 1) * 86400000);
    toInput.value = today.toISOString().slice(0, 10);
    fromInput.value = from.toISOString().slice(0, 10);
    applyRange();
  }));

  async function fetchJson(path) {
    const response = await fetch(path, { cache: "no-store" });
    if (!response.ok) throw new Error(`${path}: ${response.status}`);
    return response.json();
  }

  // Views over the days shown take the range; the logs and configs are always the latest.
  const parts = [
    ["/dashboard/traffic", showTraffic, true],
    ["/dashboard/sessions", showSessions, true],
    ["/dashboard/progression", showProgression, true],
    ["/dashboard/retention", showRetention, true],
    ["/dashboard/economy", showEconomy, true],
    ["/dashboard/logs", showLogs, false],
    ["/dashboard/configs", showConfigs, false],
  ];

  // Each part is shown as soon as it arrives; one that fails leaves the others current.
  // A new range starts a new round of polls; the round it replaced stops when its answers are in.
  let round = 0;
  async function poll() {
    const mine = ++round;
    const failures = [];
    let now = null;
    const range = rangeQuery();
    await Promise.all(parts.map(async ([path, show, ranged]) => {
      try {
        const data = await fetchJson(ranged ? path + range : path);
        show(data);
        if (data.now) now = data.now;
        if (data.range) showRange(data.range);
      } catch (error) {
        failures.push(error.message);
      }
    }));
    const status = document.getElementById("status");
    if (failures.length === 0) {
      status.className = "";
      status.textContent = `updated ${now}`;
    } else {
      status.className = "offline";
      status.textContent = `backend not answering (${failures.join("; ")}); retrying`;
    }
    document.body.dataset.updates = String(Number(document.body.dataset.updates || 0) + 1);
    if (mine === round) timer = setTimeout(poll, pollMs);
  }

  poll();
})();
