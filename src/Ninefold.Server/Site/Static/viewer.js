// Plays a kept game move by move from the frames the server replayed.
(function () {
  "use strict";
  var viewer = document.getElementById("viewer");
  if (!viewer) return;
  var boardEl = document.getElementById("board");
  var trayEl = document.getElementById("tray");
  var scoreEl = document.getElementById("score");
  var statusEl = document.getElementById("status");
  var slider = document.getElementById("steps");
  var playBtn = document.getElementById("play");
  var speedSel = document.getElementById("speed");
  // The wait between moves is this divided by the speed list's value: at 2, a move comes every 350
  // ms.
  var SIZE = 9, STEP_MS = 700;
  // State shared by all the functions below: at is the index of the frame on screen and changes
  // only in show; timer is null whenever no tick is waiting.
  var frames = [], at = 0, timer = null;
  // Indexed by row * 9 + col, as the characters of frame.board are, not in drawing order: the
  // first cell drawn is cells[72].
  var cells = [];

  viewer.tabIndex = 0;
  // Every mode but CLASSIC, a missing attribute included, gets the boxes look.
  var boxes = viewer.getAttribute("data-mode") !== "CLASSIC";
  boardEl.className = "grid " + (boxes ? "boxes" : "plain");
  // Row 8 is drawn at the top: row 0 is the board's bottom row.
  for (var row = SIZE - 1; row >= 0; row--) {
    for (var col = 0; col < SIZE; col++) {
      var cell = document.createElement("div");
      var k = row * SIZE + col;
      // Shades alternate 3 by 3 boxes: row 0, col 3 gives 0 + 1, odd, so shaded; row 4, col 4
      // gives 1 + 1, even, so plain.
      cell.className = "cell" + ((Math.floor(row / 3) + Math.floor(col / 3)) % 2 === 1 ? " shade" : "");
      cell.setAttribute("data-cell", String(k));
      cell.setAttribute("data-v", ".");
      boardEl.appendChild(cell);
      cells[k] = cell;
    }
  }
  var slots = [];
  for (var s = 0; s < 3; s++) {
    var slot = document.createElement("div");
    slot.className = "slot";
    slot.setAttribute("data-slot", String(s));
    trayEl.appendChild(slot);
    slots.push(slot);
  }

  function kind(v) { return v === "g" ? "kg" : "k" + v; }

  function block(v) {
    var b = document.createElement("div");
    b.className = "block " + kind(v);
    return b;
  }

  function drawBoard(frame, before, animate) {
    var placed = animate ? frame.placed : [], cleared = animate ? frame.cleared : [];
    for (var k = 0; k < cells.length; k++) {
      var v = frame.board.charAt(k), cell = cells[k];
      // Emptying the cell also removes a ghost left by the draw before.
      cell.textContent = "";
      cell.setAttribute("data-v", v);
      cell.classList.remove("placed", "cleared");
      if (v !== ".") cell.appendChild(block(v));
    }
    // A cell filled and cleared in the same move is already empty in this frame, so it gets only
    // the cleared mark.
    placed.forEach(function (k) { if (frame.board.charAt(k) !== ".") cells[k].classList.add("placed"); });
    cleared.forEach(function (k) {
      var was = before ? before.board.charAt(k) : ".";
      // A cell the piece landed on and cleared at once shows the piece's colour going.
      if (was === "." && before) was = pieceColourAt(before, frame, k);
      var ghost = document.createElement("div");
      ghost.className = "ghost " + kind(was === "." ? "g" : was);
      cells[k].appendChild(ghost);
      cells[k].classList.add("cleared");
    });
  }

  // Finds the colour the move's piece put on cell k, using the tray of the frame before, where the
  // piece still lay. With the step at row 2, col 3, a block [1, 0, 4] covers (2 + 1) * 9 + 3 + 0 =
  // 30, so k = 30 answers "4"; "." means no colour found.
  function pieceColourAt(before, frame, k) {
    var step = frame.stepInfo;
    if (!step || step.kind !== "place") return ".";
    var piece = before.tray[step.slot];
    if (!piece) return ".";
    for (var i = 0; i < piece.blocks.length; i++) {
      var b = piece.blocks[i];
      if ((step.row + b[0]) * SIZE + step.col + b[1] === k) return String(b[2]);
    }
    return ".";
  }

  function drawTray(frame) {
    for (var s = 0; s < slots.length; s++) {
      var slot = slots[s], piece = frame.tray[s];
      slot.textContent = "";
      // The !! matters: toggle given undefined as its second argument would flip the class instead
      // of removing it.
      slot.classList.toggle("dim", !!piece && !piece.fits);
      if (!piece) { slot.setAttribute("data-piece", ""); continue; }
      var minR = 99, maxR = -99, minC = 99, maxC = -99;
      piece.blocks.forEach(function (b) {
        minR = Math.min(minR, b[0]); maxR = Math.max(maxR, b[0]);
        minC = Math.min(minC, b[1]); maxC = Math.max(maxC, b[1]);
      });
      var grid = document.createElement("div");
      grid.className = "piece";
      // Centred in a 5 by 5 field, the piece's top row drawn first.
      var offR = Math.floor((5 - (maxR - minR + 1)) / 2), offC = Math.floor((5 - (maxC - minC + 1)) / 2);
      // Grid lines count from 1, hence the + 1. A piece 2 rows high and 3 wide gets offsets 1 and
      // 1: its top row goes to grid row 2, its lower one to row 3, its columns to 2 to 4.
      piece.blocks.forEach(function (b) {
        var pb = document.createElement("div");
        pb.className = "pb";
        pb.style.gridRow = String(offR + (maxR - b[0]) + 1);
        pb.style.gridColumn = String(offC + (b[1] - minC) + 1);
        pb.appendChild(block(String(b[2])));
        grid.appendChild(pb);
      });
      slot.setAttribute("data-piece", piece.blocks.map(function (b) { return b.join(","); }).join(" "));
      slot.appendChild(grid);
    }
  }

  function words(n, one, many) { return n + " " + (n === 1 ? one : many); }

  // Reads at as well as the frame, so show must set at first. The early return for 0 keeps
  // frames[at - 1] in range below.
  function describe(frame) {
    var last = frames.length - 1;
    if (at === 0) return "The first deal. " + words(last, "step", "steps") + " to watch.";
    var text = "Step " + at + " of " + last + ": ";
    var step = frame.stepInfo;
    if (step && step.kind === "redeal") text += "a re-deal.";
    else if (frame.lines || frame.boxes) {
      var parts = [];
      if (frame.lines) parts.push(words(frame.lines, "line", "lines"));
      if (frame.boxes) parts.push(words(frame.boxes, "box", "boxes"));
      text += parts.join(" and ") + " cleared, +" + (frame.score - frames[at - 1].score) + ".";
    } else text += "a piece placed.";
    if (at === last) text += " Game over: " + frame.score.toLocaleString("en") + ".";
    return text;
  }

  // Every move through the game ends here. The position is clamped, so callers may pass at - 1 or
  // at + 1 without checking the ends.
  function show(p, animate) {
    at = Math.max(0, Math.min(frames.length - 1, p));
    var frame = frames[at];
    drawBoard(frame, at > 0 ? frames[at - 1] : null, animate && at > 0);
    drawTray(frame);
    scoreEl.textContent = frame.score.toLocaleString("en");
    scoreEl.setAttribute("data-score", String(frame.score));
    slider.value = String(at);
    slider.setAttribute("aria-valuetext", "Step " + at + " of " + (frames.length - 1));
    statusEl.textContent = describe(frame);
    // Reaching the end by any route stops playback; tick relies on this to set no further timer.
    if (at === frames.length - 1) pause();
  }

  function tick() {
    // This timeout has fired; were its id kept, play would take it for a waiting tick and start
    // none.
    timer = null;
    if (at >= frames.length - 1) { pause(); return; }
    show(at + 1, true);
    // Asked again because show pauses on the last frame.
    if (playing()) timer = setTimeout(tick, STEP_MS / Number(speedSel.value));
  }

  // The button's aria-pressed is the only record of whether the game is playing.
  function playing() { return playBtn.getAttribute("aria-pressed") === "true"; }

  function play() {
    if (frames.length < 2) return;
    // Play at the end starts over from the first deal.
    if (at >= frames.length - 1) show(0, false);
    playBtn.setAttribute("aria-pressed", "true");
    playBtn.setAttribute("aria-label", "Pause");
    // Only one chain of ticks may run, or moves would come too fast.
    if (!timer) timer = setTimeout(tick, STEP_MS / Number(speedSel.value));
  }

  function pause() {
    playBtn.setAttribute("aria-pressed", "false");
    playBtn.setAttribute("aria-label", "Play");
    if (timer) { clearTimeout(timer); timer = null; }
  }

  function toggle() { if (playing()) pause(); else play(); }
  // Only a step forward is animated: a frame's marks belong to the move that led to it.
  function step(d) { pause(); show(at + d, d === 1); }

  playBtn.setAttribute("aria-pressed", "false");
  playBtn.addEventListener("click", toggle);
  document.getElementById("back").addEventListener("click", function () { step(-1); });
  document.getElementById("next").addEventListener("click", function () { step(1); });
  document.getElementById("first").addEventListener("click", function () { pause(); show(0, false); });
  document.getElementById("last").addEventListener("click", function () { pause(); show(frames.length - 1, false); });
  slider.addEventListener("input", function () { pause(); show(Number(slider.value), false); });
  speedSel.addEventListener("change", function () {
    // Starts the current wait afresh at the new speed; when paused, the next play reads the speed
    // itself.
    if (playing()) { clearTimeout(timer); timer = setTimeout(tick, STEP_MS / Number(speedSel.value)); }
  });
  document.addEventListener("keydown", function (e) {
    var t = e.target, tag = t && t.tagName;
    // The slider and the speed list take their own keys; a button takes Space and Enter itself.
    if (tag === "INPUT" || tag === "SELECT" || tag === "TEXTAREA") return;
    if (tag === "BUTTON" && (e.key === " " || e.key === "Enter")) return;
    // Leaves browser shortcuts such as Alt+Left alone.
    if (e.altKey || e.ctrlKey || e.metaKey) return;
    var handled = true;
    switch (e.key) {
      case " ": case "k": toggle(); break;
      case "ArrowLeft": step(-1); break;
      case "ArrowRight": step(1); break;
      case "Home": pause(); show(0, false); break;
      case "End": pause(); show(frames.length - 1, false); break;
      default: handled = false;
    }
    // Keeps Space, the arrows, Home and End from scrolling the page too.
    if (handled) e.preventDefault();
  });

  fetch(viewer.getAttribute("data-frames"), { headers: { Accept: "application/json" } })
    .then(function (r) {
      if (!r.ok) throw new Error("the server answered " + r.status);
      return r.json();
    })
    .then(function (data) {
      frames = data.frames;
      // The game's address is the frames' one without its final "/frames". An error status here
      // gives null, and the frames still play without step details; a failed connection goes to
      // the catch.
      return fetch(viewer.getAttribute("data-frames").replace(/\/frames$/, "")).then(function (r) { return r.ok ? r.json() : null; });
    })
    .then(function (game) {
      var steps = game ? game.record.steps : [];
      // Must come before the first show, since the drawing and the status text read stepInfo. A
      // frame with a negative step gets null.
      frames.forEach(function (f) { f.stepInfo = f.step >= 0 ? steps[f.step] : null; });
      // Set before show writes the slider's value, because a range input cuts its value down to
      // max.
      slider.max = String(frames.length - 1);
      viewer.setAttribute("data-ready", "true");
      show(0, false);
    })
    .catch(function (err) {
      statusEl.textContent = "The game could not be loaded: " + err.message + ".";
    });
})();
