// The teacher's live page: leads the class whose code the page carries, keeps the roster and the map live,
// and sends the controls' commands. Every text from students goes in as text, never as markup.
"use strict";
(function () {
  const root = document.getElementById("live");
  if (!root || !window.signalR) return;
  const code = root.dataset.code;
  const $ = (id) => document.getElementById(id);
  const status = $("status"), stageSelect = $("stage"), map = $("map"), picture = $("map-picture"), pointer = $("pointer");
  const roster = new Map(); // student id -> student
  // Both stay null until the server answers: klass is the reply to the last Lead call, guide the
  // newest state accepted. The drawing functions check for null because events can arrive earlier.
  let klass = null, guide = null;

  const connection = new signalR.HubConnectionBuilder()
    // WebSockets straight away, without the negotiation request: behind a balancer without sticky sessions the two
    // requests could reach different instances.
    .withUrl(root.dataset.hub, { skipNegotiation: true, transport: signalR.HttpTransportType.WebSockets })
    .withAutomaticReconnect([0, 1000, 2000, 5000, 10000, 10000, 10000, 30000])
    .build();

  function say(text) { status.textContent = text; }

  function stageName(id) {
    const stage = klass && klass.stages.find((s) => s.id === id);
    return stage ? stage.name || ("Stage " + id) : "–";
  }

  // Maps a direction onto the picture in percent: yaw -180 to 180 runs left to right, pitch 90 to
  // -90 top to bottom. Yaw 90, pitch 45 gives left 75%, top 25%. The click handler on the map does
  // the reverse, so change both together.
  function place(element, yaw, pitch) {
    element.style.left = ((yaw + 180) / 360 * 100) + "%";
    element.style.top = ((90 - pitch) / 180 * 100) + "%";
  }

  function showGuide() {
    // A Guide event can come before Lead has answered; nothing is drawn then, and lead() calls
    // this again once both are set.
    if (!guide || !klass) return;
    stageSelect.value = String(guide.stageId);
    const stage = klass.stages.find((s) => s.id === guide.stageId);
    if (stage && stage.mapPicture) picture.src = stage.mapPicture; else picture.removeAttribute("src");
    $("pause").textContent = guide.paused ? "Resume" : "Pause";
    $("look").setAttribute("aria-pressed", guide.lookHere ? "true" : "false");
    $("roam").checked = guide.freeRoam;
    pointer.hidden = !guide.pointer;
    if (guide.pointer) place(pointer, guide.pointer.yaw, guide.pointer.pitch);
    say(guide.paused ? "The class is paused." : "The class is on " + stageName(guide.stageId) + ".");
    // The gaze dots depend on the guide's stage, so a stage change has to redraw them too.
    showRoster();
  }

  function cell(row, text) {
    const td = document.createElement("td");
    td.textContent = text;
    row.appendChild(td);
    return td;
  }

  function showRoster() {
    const body = $("roster");
    body.replaceChildren();
    // The dots hang in the map, not in the table body, so clearing the rows does not remove them.
    for (const dot of map.querySelectorAll(".gaze")) dot.remove();
    const students = [...roster.values()].sort((a, b) => a.name.localeCompare(b.name));
    $("no-students").hidden = students.length > 0;
    for (const s of students) {
      const row = document.createElement("tr");
      row.dataset.student = s.id;
      cell(row, s.name);
      cell(row, s.connected ? "connected" : "not connected");
      cell(row, s.downloading ? "downloading " + Math.round(s.progress * 100) + "%" : "ready");
      cell(row, stageName(s.stageId));
      cell(row, s.answers.map((a) => a.text).join(" · "));
      body.appendChild(row);
      // The map shows the guide's stage, so a gaze from another stage would point at the wrong
      // picture.
      if (s.connected && !s.downloading && guide && s.stageId === guide.stageId) {
        const dot = document.createElement("span");
        dot.className = "gaze";
        dot.title = s.name;
        place(dot, s.gazeYaw, s.gazePitch);
        map.appendChild(dot);
      }
    }
  }

  async function send(method, ...args) {
    try {
      await connection.invoke(method, ...args);
    } catch (e) {
      // Cuts SignalR's prefix so that the teacher reads only the hub's own message. Once the class
      // has ended, a failing call stays silent and the closing message remains.
      if (!guide || !guide.ended) say(String(e.message || e).replace(/^.*HubException: /, ""));
    }
  }

  // Drops a state that arrives late: holding version 7, a 6 is ignored, while another 7 is drawn
  // again.
  connection.on("Guide", (g) => { if (!guide || g.version >= guide.version) { guide = g; showGuide(); } });
  connection.on("Student", (s) => { roster.set(s.id, s); showRoster(); });
  connection.on("Ended", (g) => {
    guide = g;
    say("The class has ended.");
    for (const b of root.ownerDocument.querySelectorAll("#go, #pause, #look, #clear, #roam, #end")) b.disabled = true;
    // The hub sends nothing more; the connection closes once the End call (if it was this page's) has its answer.
    window.setTimeout(() => connection.stop(), 1000);
  });
  connection.onreconnecting(() => say("Reconnecting…"));
  // A reconnected client has a new connection id, so it must call Lead again; the reply also
  // replaces whatever was missed meanwhile.
  connection.onreconnected(() => lead());
  connection.onclose(() => { if (!guide || !guide.ended) say("The connection is lost: reload the page to lead the class again."); });

  async function lead() {
    try {
      klass = await connection.invoke("Lead", code);
    } catch (e) {
      say(String(e.message || e).replace(/^.*HubException: /, ""));
      return;
    }
    // The options must exist before showGuide runs, since setting the select's value needs a
    // matching option.
    stageSelect.replaceChildren();
    for (const stage of klass.stages) {
      const option = document.createElement("option");
      option.value = String(stage.id);
      option.textContent = stage.name || ("Stage " + stage.id);
      stageSelect.appendChild(option);
    }
    roster.clear();
    for (const s of klass.roster) roster.set(s.id, s);
    guide = klass.guide;
    showGuide();
  }

  $("go").addEventListener("click", () => send("GoToStage", Number(stageSelect.value)));
  // Chosen from the last guide received; the label changes only when the server sends the new
  // state back.
  $("pause").addEventListener("click", () => send(guide && guide.paused ? "Resume" : "Pause"));
  $("look").addEventListener("click", () => send("LookHere", !(guide && guide.lookHere)));
  $("clear").addEventListener("click", () => send("ClearPointer"));
  $("roam").addEventListener("change", (e) => send("FreeRoam", e.target.checked));
  $("end").addEventListener("click", () => { if (window.confirm("End the class for everyone?")) send("End"); });
  map.addEventListener("click", (e) => {
    const box = map.getBoundingClientRect();
    // A map without size would make the divisions below meaningless.
    if (box.width === 0 || box.height === 0) return;
    // In a box 400 wide and 200 high, a click at 300, 50 gives yaw 90 and pitch 45. Clamping keeps
    // clicks on the edge within range.
    const yaw = Math.max(-180, Math.min(180, (e.clientX - box.left) / box.width * 360 - 180));
    const pitch = Math.max(-90, Math.min(90, 90 - (e.clientY - box.top) / box.height * 180));
    send("Point", yaw, pitch);
  });

  // Automatic reconnection covers only a connection that was once up, so a failed first start is
  // reported here and not retried.
  connection.start().then(lead, (e) => say("Cannot reach the server: " + (e.message || e)));
})();
