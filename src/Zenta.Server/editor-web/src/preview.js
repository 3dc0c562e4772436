// The whole trip as a student meets it: from the entry stage, each stage's clock running (a video's own
// time), its items appearing at their times and going when their time is up, questions to answer, portals
// and teleports to the stages they name, and the next stage when one ends.
import { h, put } from './dom.js';
import { t } from './i18n.js';
import { api } from './api.js';
import { createViewer, showItems, markersOf, videoOf, oneEye } from './viewer.js';
import { showsAt } from './items.js';

/**
 * Runs the preview in a modal dialog. go() switches the stage, show() builds its viewer once the
 * source is ready, tick() moves the clock on each animation frame and draw() brings the page in
 * line with the state. Without stages nothing opens.
 */
export function openPreview(draft, manifest) {
  const stages = manifest.stages;
  if (!stages.length) return;
  const box = h('div', { class: 'preview-viewer' });
  const clock = h('span', { class: 'clock', role: 'timer' });
  const title = h('h2', { id: 'preview-title' });
  const panel = h('div', { class: 'preview-panel', 'aria-live': 'polite' });
  // The handlers name variables declared further down; that works because they run only on a
  // click, after the declarations.
  const playButton = h('button', { type: 'button', onclick: () => { running = !running; if (video) running ? video.play() : video.pause(); draw(); } });
  const dialog = h('dialog', { class: 'preview', 'aria-labelledby': 'preview-title' },
    h('div', { class: 'preview-bar' }, title, clock,
      h('button', { type: 'button', class: 'secondary', onclick: () => go(index - 1) }, t.previousStage), playButton,
      h('button', { type: 'button', class: 'secondary', onclick: () => go(index + 1) }, t.nextStage),
      h('button', { type: 'button', class: 'secondary', onclick: () => dialog.close() }, t.closePreview)),
    box, panel);
  document.body.append(dialog);
  // Escape also ends in the close event, so the frame loop and the viewer are released here rather
  // than in the button's handler.
  dialog.addEventListener('close', () => { cancelAnimationFrame(frame); viewer?.destroy(); dialog.remove(); });
  dialog.showModal();

  // Without an entry stage findIndex gives -1, which becomes 0, the first stage.
  let index = Math.max(0, stages.findIndex((s) => s.is_entry === 1));
  // open is the index of the item in the panel, -1 for none. video stays null on picture stages
  // and until a video's viewer is ready.
  let viewer = null, video = null, time = 0, running = true, last = 0, frame = 0, open = -1;
  const isVideo = (s) => (draft.files.find((f) => f.name === s.media) || {}).kind === 'video';

  function go(i) {
    // Steps past either end are ignored, as is a portal or teleport number that matches no stage.
    if (i < 0 || i >= stages.length) return;
    index = i; time = 0; open = -1; running = true; panel.replaceChildren();
    viewer?.destroy();
    viewer = null;
    video = null;
    box.replaceChildren();
    const stage = stages[index];
    const url = api.fileUrl(draft.id, stage.media);
    // Only pictures are cut to one eye here; createViewer does it for videos. If the cutting
    // fails, the whole picture is shown.
    const shown = isVideo(stage) ? Promise.resolve(url) : oneEye(url, stage.panorama_format || 'mono').catch(() => url);
    // A picture may be ready only after the student has moved on; it is then dropped instead of
    // covering the new stage.
    shown.then((source) => { if (stages[index] === stage) show(stage, source); });
    draw();
  }

  function show(stage, url) {
    // Returning to a stage while its first load is still under way can bring two calls for it, so
    // an earlier viewer is removed first.
    viewer?.destroy();
    box.replaceChildren();
    viewer = createViewer(box, url, { video: isVideo(stage), label: t.viewerLabel, format: stage.panorama_format || 'mono' });
    video = null;
    if (isVideo(stage)) viewer.addEventListener('ready', () => { video = videoOf(viewer); }, { once: true });
    markersOf(viewer).addEventListener('select-marker', (e) => openItem(e.marker.data.index));
    last = performance.now();
    draw();
  }

  function tick(now) {
    const stage = stages[index];
    // The clock stands still while paused or while an item is open. Otherwise a video gives its
    // own time, and a picture adds the frame's length: frames at 1000 and 1016 ms add 0.016 s.
    if (running && open < 0) time = video ? video.getTime() : time + (now - last) / 1000;
    // Updated even while the clock stands, so the pause is not added when it goes on.
    last = now;
    // A missing duration, or one below 1, counts as 5 seconds.
    const duration = stage.duration >= 1 ? stage.duration : 5;
    if (time >= duration && open < 0) { if (index + 1 < stages.length) go(index + 1); else running = false; }
    // An item that pauses the stage opens by itself when its time comes.
    const pausing = (stage.items || []).findIndex((it) => it.should_pause_video === 1 && time >= it.trigger_time && time < it.trigger_time + 0.25);
    if (pausing >= 0 && open < 0) openItem(pausing);
    draw();
    frame = requestAnimationFrame(tick);
  }

  function draw() {
    const stage = stages[index];
    title.textContent = `${index + 1}. ${stage.name}`;
    clock.textContent = t.previewClock(time.toFixed(1), stage.duration);
    playButton.textContent = running ? t.pause : t.play;
    // The open item's marker stays even when its time is up. Before the viewer exists only the
    // title, clock and button are updated.
    if (viewer) showItems(viewer, stage.items || [], { kindName: (k) => t.kinds[k], visible: (item, i) => i === open || showsAt(item, time) });
  }

  // Setting open halts the clock in tick(), whatever the item's kind. A video plays on unless the
  // item pauses it, and the clock catches up with it on closing.
  function openItem(i) {
    const item = stages[index].items[i];
    open = i;
    if (video && item.should_pause_video) video.pause();
    // The video goes on only if the preview was running, so closing an item does not undo a pause.
    const close = () => { open = -1; panel.replaceChildren(); if (video && running) video.play(); };
    const parts = [h('h3', {}, t.kinds[item.kind]), item.content ? h('p', {}, item.content) : null];
    if (item.kind === 'multiple_choice') {
      const said = h('p', { role: 'status' });
      parts.push(h('div', { class: 'actions' }, item.answers.map((a) => h('button', { type: 'button', class: 'secondary',
        onclick: () => { said.textContent = a.is_correct ? t.right : t.wrong; } }, a.text))), said);
    }
    // Targets count from 1 and go() from 0: target 3 opens index 2. A number without a stage is
    // shown as the bare number.
    if (item.kind === 'portal') parts.push(h('div', { class: 'actions' }, (item.targets || []).map((n) =>
      h('button', { type: 'button', onclick: () => go(n - 1) }, t.goTo(stages[n - 1]?.name ?? n)))));
    if (item.kind === 'teleport') parts.push(h('button', { type: 'button', onclick: () => go(item.target - 1) }, t.goTo(stages[item.target - 1]?.name ?? item.target)));
    if (item.kind === 'image_tag' && item.file) parts.push(h('img', { src: api.fileUrl(draft.id, item.file), alt: item.content || item.file, class: 'tag-picture' }));
    if ((item.kind === 'audio_tag' || item.kind === 'voice_question') && item.file) parts.push(h('audio', { controls: true, autoplay: true, src: api.fileUrl(draft.id, item.file), 'aria-label': item.content || item.file }));
    parts.push(h('button', { type: 'button', class: 'secondary', onclick: close }, 'OK'));
    put(panel, h('div', { class: 'card' }, parts));
  }

  go(index);
  // The frame's id is kept each time so that closing can cancel the one still pending.
  frame = requestAnimationFrame(tick);
}
