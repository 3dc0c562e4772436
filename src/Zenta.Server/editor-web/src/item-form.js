// The form of one item: the fields its kind has, its time on the stage's clock, how long it stays, where it is.
import { h, field, put } from './dom.js';
import { t } from './i18n.js';
import { upload } from './uploads.js';
import { api } from './api.js';
import { startRecording } from './recorder.js';
import { staysSettable, defaultStay } from './items.js';

/**
 * Builds the form once from the item and writes each edit straight back into that same object,
 * calling changed() after it. The inputs are not rebuilt when the item changes elsewhere, so a new
 * state needs a new form. ctx brings the stages, this stage's index, the draft's files and the
 * callbacks.
 */
export function itemForm(item, ctx) {
  const { stage, changed } = ctx;
  const set = (key, value) => { item[key] = value; changed(); };
  const parts = [h('h3', {}, t.kinds[item.kind])];

  const content = item.kind === 'label'
    ? h('textarea', { rows: 2, maxlength: 2000, oninput: (e) => set('content', e.target.value) }, item.content || '')
    : h('input', { type: 'text', maxlength: 2000, value: item.content || '', oninput: (e) => set('content', e.target.value) });
  parts.push(field(['multiple_choice', 'voice_question', 'portal'].includes(item.kind) ? t.question : t.text, content));

  if (item.kind === 'multiple_choice') parts.push(answers(item, changed));
  if (item.kind === 'image_tag') parts.push(fileChooser(item, ctx, 'picture', t.picture, 'image/jpeg,image/png,image/heic,image/webp,.jpg,.jpeg,.png'));
  if (item.kind === 'audio_tag') parts.push(fileChooser(item, ctx, 'sound', t.sound, 'audio/*,.wav,.mp3,.ogg,.m4a,.flac'));
  if (item.kind === 'voice_question') parts.push(fileChooser(item, ctx, 'sound', t.prompt, 'audio/*,.wav,.mp3,.ogg,.m4a,.flac', true));
  if (item.kind === 'portal') parts.push(targets(item, ctx));
  if (item.kind === 'teleport') {
    // Targets are stage numbers counted from 1, while stageIndex counts from 0. On the second of
    // three stages (stageIndex 1) the choices are 1 and 3, as a stage does not lead to itself.
    parts.push(field(t.target, h('select', { onchange: (e) => set('target', Number(e.target.value)) },
      ctx.stages.map((s, i) => (i === ctx.stageIndex ? null : h('option', { value: i + 1, selected: item.target === i + 1 }, `${i + 1}. ${s.name}`))))));
  }

  // Its time on the stage's clock: a slider over the stage's duration and the exact number beside it.
  const max = Math.max(0, (stage.duration || 1) - 0.1);
  const number = h('input', { type: 'number', min: 0, max, step: 0.1, value: item.trigger_time, 'aria-label': t.time, class: 'time-number' });
  const slider = h('input', { type: 'range', min: 0, max, step: 0.1, value: item.trigger_time, 'aria-label': t.time });
  // Both inputs pass through here, so slider, number and item hold the same clamped time. With a
  // duration of 30, max is 29.9: typing 45 gives 29.9, and an empty box gives 0. Setting value
  // from script fires no input or change event, so the two do not call each other in a loop.
  const sync = (v) => { const time = Math.max(0, Math.min(max, Number(v) || 0)); slider.value = time; number.value = time; set('trigger_time', time); };
  slider.addEventListener('input', () => sync(slider.value));
  // Listens to change, not input, so a number is not clamped and rewritten while it is still being
  // typed.
  number.addEventListener('change', () => sync(number.value));
  parts.push(h('div', { class: 'field' }, h('span', { class: 'label' }, t.time), h('div', { class: 'clock-row' }, slider, number)));

  if (staysSettable.has(item.kind)) {
    // A negative countdown_limit means the rest of the stage; a missing one means the kind's
    // default.
    const rest = (item.countdown_limit ?? 0) < 0;
    // With the rest chosen, the disabled box still holds the default, so unticking has a number to
    // write: a label at -1 shows 15, and unticking stores 15.
    const stays = h('input', { type: 'number', min: 1, step: 1, value: rest ? defaultStay[item.kind] : (item.countdown_limit ?? defaultStay[item.kind]), disabled: rest,
      // An empty box or 0 falls back to the kind's default, and a negative number becomes 1, so
      // typing here cannot produce the negative value that stands for the rest of the stage.
      onchange: (e) => set('countdown_limit', Math.max(1, Number(e.target.value) || defaultStay[item.kind])) });
    const restBox = h('input', { type: 'checkbox', checked: rest, onchange: (e) => { stays.disabled = e.target.checked; set('countdown_limit', e.target.checked ? -1 : Number(stays.value)); } });
    parts.push(h('div', { class: 'row' }, field(t.stays, stays), h('label', { class: 'check' }, restBox, t.staysRest)));
  }
  if (item.kind === 'image_tag' || item.kind === 'audio_tag') {
    parts.push(h('label', { class: 'check' }, h('input', { type: 'checkbox', checked: item.trigger_mode === 1, onchange: (e) => set('trigger_mode', e.target.checked ? 1 : 0) }), t.opensAtOnce));
  }
  // Stored as 1 or 0, not true or false: the preview compares with === 1.
  parts.push(h('label', { class: 'check' }, h('input', { type: 'checkbox', checked: item.should_pause_video === 1,
    onchange: (e) => set('should_pause_video', e.target.checked ? 1 : 0) }), t.pauses));

  // toFixed needs numbers, so pos_x and pos_y must be set before the form is built; newItem starts
  // both at 0.
  parts.push(h('p', { class: 'hint position' }, t.place, ' ', t.position(item.pos_x.toFixed(3), item.pos_y.toFixed(3))),
    h('div', { class: 'actions' }, h('button', { type: 'button', class: 'secondary', onclick: ctx.placeCentre }, t.placeCentre),
      h('button', { type: 'button', class: 'danger', onclick: ctx.remove }, t.removeItem)));
  return h('div', { class: 'item-form' }, parts);
}

/**
 * Adding or removing an answer redraws the whole list, because the row numbers and the buttons on
 * offer depend on the count. Typing only updates the item, so the text box keeps its focus. The
 * buttons keep the count between 2 and 6.
 */
function answers(item, changed) {
  const box = h('fieldset', { class: 'answers' }, h('legend', {}, t.answers));
  const draw = () => {
    // Radio buttons with the same name exclude each other, so each drawing takes a fresh name to
    // stay apart from another question's group.
    const group = `right-${Math.random().toString(36).slice(2)}`;
    put(box, h('legend', {}, t.answers), ...item.answers.map((a, i) => h('div', { class: 'answer' },
      h('input', { type: 'radio', name: group, checked: a.is_correct === 1, 'aria-label': `${t.rightAnswer}: ${t.answer(i + 1)}`,
        // Rewrites every answer's mark, so exactly one is right afterwards.
        onchange: () => { item.answers.forEach((b, j) => { b.is_correct = j === i ? 1 : 0; }); changed(); } }),
      h('input', { type: 'text', value: a.text, maxlength: 500, 'aria-label': t.answer(i + 1), class: 'answer-text', oninput: (e) => { a.text = e.target.value; changed(); } }),
      item.answers.length > 2 ? h('button', { type: 'button', class: 'icon', 'aria-label': `${t.removeAnswer} ${i + 1}`,
        // Removing the right answer passes the mark to the first one left: from A, B (right), C,
        // removing B makes A right. The redraw gives the later rows their new indexes, which their
        // handlers hold.
        onclick: () => { item.answers.splice(i, 1); if (!item.answers.some((b) => b.is_correct)) item.answers[0].is_correct = 1; changed(); draw(); } }, '×') : null)),
    item.answers.length < 6 ? h('button', { type: 'button', class: 'secondary', onclick: () => { item.answers.push({ text: '', is_correct: 0 }); changed(); draw(); } }, t.addAnswer) : null,
    h('div', { class: 'field' }, h('label', {}, t.tries, h('input', { type: 'number', min: 1, max: 5, value: item.tries || 1,
      onchange: (e) => { item.tries = Math.max(1, Number(e.target.value) || 1); changed(); } }))));
  };
  draw();
  return box;
}

/** A portal offers 2 to 4 stages: once 4 are chosen the others wait until one is let go. */
function targets(item, ctx) {
  const box = h('fieldset', {}, h('legend', {}, t.targets));
  const boxes = [];
  // Chosen boxes stay enabled so that one can be let go. It reads item.targets, so it must run
  // after the list has been updated.
  const limit = () => boxes.forEach((b) => { b.disabled = !b.checked && (item.targets || []).length >= 4; });
  ctx.stages.forEach((s, i) => {
    if (i === ctx.stageIndex) return;
    const check = h('input', { type: 'checkbox', checked: (item.targets || []).includes(i + 1), onchange: (e) => {
      const chosen = new Set(item.targets || []);
      if (e.target.checked) chosen.add(i + 1); else chosen.delete(i + 1);
      // Kept in number order whatever the order of clicking: 3 then 1 gives 1, 3. A new array
      // replaces the old one.
      item.targets = [...chosen].sort((a, b) => a - b);
      limit();
      ctx.changed();
    } });
    boxes.push(check);
    box.append(h('label', { class: 'check' }, check, `${i + 1}. ${s.name}`));
  });
  limit();
  return box;
}

/** A choice of the draft's files of one kind, an upload, and for a prompt a recording made here. */
function fileChooser(item, ctx, kind, label, accept, canRecord = false) {
  const select = h('select', { onchange: (e) => { item.file = e.target.value; ctx.changed(); } });
  // Reads ctx.files and item.file each time, so calling it again shows a file that has just been
  // added and selects it.
  const fill = () => put(select, h('option', { value: '' }, t.noFile),
    ctx.files.filter((f) => f.kind === kind).map((f) => h('option', { value: f.name, selected: f.name === item.file }, f.name)));
  fill();
  const uploads = h('ul', { class: 'uploads', 'aria-live': 'polite' });
  // The item is touched only once the upload has been taken; a failure leaves its former file in
  // place. fileAdded and item.file come before fill, which reads the list and the name.
  const take = async (file) => {
    try {
      const taken = await upload(ctx.draftId, file, 'item', uploads);
      ctx.fileAdded(taken);
      item.file = taken.name;
      fill();
      ctx.changed();
    } catch { /* its row says why */ }
  };
  // The accept list only narrows what the file dialog offers. Without a chosen file files[0] is
  // undefined and nothing is sent.
  const input = h('input', { type: 'file', accept, onchange: (e) => e.target.files[0] && take(e.target.files[0]), 'aria-label': `${label}: ${t.uploadFile}` });
  const parts = [field(label, select), h('div', { class: 'row' }, input)];
  // Browsers leave out mediaDevices on pages without a secure context; the file input then remains
  // the only way.
  if (canRecord && navigator.mediaDevices && window.MediaRecorder) {
    // Null while idle, otherwise the handle whose stop() yields the file; one button starts and
    // stops by it.
    let recording = null;
    const note = h('span', { class: 'hint', role: 'status' });
    const button = h('button', { type: 'button', class: 'secondary', onclick: async () => {
      if (!recording) {
        // Assigned only after the microphone has been granted, so after a refusal the next click
        // asks again.
        try { recording = await startRecording(); button.textContent = t.stopRecording; note.textContent = t.recording; } catch { note.textContent = t.micRefused; }
        return;
      }
      const stopping = recording;
      // Cleared before the wait, so a click during the conversion starts a new recording instead
      // of stopping this one twice.
      recording = null;
      button.textContent = t.record;
      try {
        const file = await stopping.stop();
        note.textContent = '';
        // Not awaited: take handles its own failures, so the catch below is for the recording
        // alone.
        take(file);
      } catch (err) { note.textContent = `${t.micRefused} (${err.message})`; }
    } }, t.record);
    parts.push(h('div', { class: 'row' }, button, note));
  }
  // With preload none, the sound is not fetched until it is played.
  if (item.file && kind === 'sound') parts.push(h('audio', { controls: true, preload: 'none', src: api.fileUrl(ctx.draftId, item.file), 'aria-label': `${label}: ${item.file}` }));
  parts.push(uploads);
  return h('div', { class: 'file-chooser' }, parts);
}
