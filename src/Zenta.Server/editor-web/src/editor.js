// One field trip: its facts, its stages (ordered by drag), the items placed on each stage's panorama,
// preview, publishing, sharing. Every change is saved to the server's draft as it is made.
import Sortable from 'sortablejs';
import { h, field, status, put } from './dom.js';
import { t } from './i18n.js';
import { api, tripsPage } from './api.js';
import { upload } from './uploads.js';
import { createViewer, showItems, oneEye } from './viewer.js';
import { positionOf } from './position.js';
import { kinds, newItem, renumberTargets, showsAt } from './items.js';
import { itemForm } from './item-form.js';
import { openPreview } from './preview.js';

const formats = ['mono', 'stereo_ou', 'stereo_sbs'];
/**
 * Turns the layout recorded for an uploaded file into a panorama_format value. A layout that is
 * absent here gives undefined: addStages() then takes 'mono', and renderStage() shows no hint
 * under the format.
 */
const layoutToFormat = { mono: 'mono', over_under: 'stereo_ou', side_by_side: 'stereo_sbs' };

/**
 * Shows a loading card, fetches the draft and hands the page to a TripEditor. When the fetch
 * fails, the error card stays and no editor is built.
 */
export async function showEditor(app, draftId) {
  document.querySelector('header h1').textContent = t.trip;
  document.querySelector('header h1 + p').textContent = t.editorSubtitle;
  put(app, h('p', { class: 'card' }, t.loading));
  let draft;
  try { draft = await api.get(draftId); } catch (e) { put(app, h('p', { class: 'card notice error', role: 'alert' }, t.failed + e.message)); return; }
  new TripEditor(app, draft).render();
}

/**
 * Holds the trip being edited and redraws parts of the page from it. The controls write straight
 * into this.m, the same object as draft.manifest at the start, and save() sends it whole. The
 * selected stage and item are indexes from 0, with -1 for none, while the server's problems count
 * both from 1.
 */
class TripEditor {
  constructor(app, draft) {
    this.app = app;
    this.draft = draft;
    this.m = draft.manifest;
    // The other methods index and loop over stages without a null check, so the array has to exist
    // from here on.
    this.m.stages ||= [];
    this.schoolId = draft.school_id;
    this.stage = this.m.stages.length ? 0 : -1;
    // An index into the current stage's items, so it means nothing for another stage: pickStage()
    // and addStages() put it back to -1.
    this.item = -1;
    this.time = 0;
    this.problems = [];
    this.viewer = null;
    // URL and format of the panorama asked for last. showPanorama() compares against it to skip a
    // needless reload and to drop an answer that comes too late.
    this.viewerSource = '';
  }

  get files() { return this.draft.files; }
  fileInfo(name) { return this.files.find((f) => f.name === name); }
  get currentStage() { return this.m.stages[this.stage]; }

  /**
   * Builds the status and the three cards once; later changes redraw only their contents.
   * saveStatus has to exist before renderTrip(), because renderActions() places it among the
   * buttons.
   */
  render() {
    document.querySelector('header h1').textContent = this.m.locale_name || t.trip;
    this.saveStatus = h('span', { class: 'status', role: 'status' }, t.saved);
    this.tripCard = h('section', { class: 'card trip-card', 'aria-labelledby': 'trip-heading' });
    this.stagesCard = h('section', { class: 'card stages-card', 'aria-labelledby': 'stages-heading' });
    this.stageCard = h('section', { class: 'card stage-card', 'aria-labelledby': 'stage-heading' });
    put(this.app, 
      h('p', {}, h('a', { href: tripsPage }, `← ${t.backToTrips}`)),
      this.tripCard, h('div', { class: 'editor-grid' }, this.stagesCard, this.stageCard));
    this.renderTrip();
    this.renderStages();
    this.renderStage();
  }

  // ---- saving ----

  changed() {
    status(this.saveStatus, t.unsaved);
    // Each change restarts the wait, so a burst of typing is sent once, 600 ms after its last
    // change: keys at 0, 200 and 400 ms lead to one save at 1000 ms.
    clearTimeout(this.saveTimer);
    this.saveTimer = setTimeout(() => this.save(), 600);
  }

  async save() {
    // A direct call, as from publish(), replaces the save still waiting, which would otherwise
    // send the same content again.
    clearTimeout(this.saveTimer);
    status(this.saveStatus, t.saving);
    try {
      const view = await api.save(this.draft.id, this.schoolId, this.m);
      // Only the state is taken from the reply. The manifest in memory stays, so what was typed
      // while the request ran is not overwritten.
      this.draft.state = view.state;
      status(this.saveStatus, t.saved);
      this.renderActions();
    } catch (e) {
      status(this.saveStatus, `${t.saveFailed}: ${e.message}`, 'error');
      // Passed on after it is shown, so that publish() stops here and does not publish an older
      // draft.
      throw e;
    }
  }

  // ---- the trip ----

  renderTrip() {
    const m = this.m;
    // Ties a control to one key of the manifest: each input event stores the converted value and
    // schedules a save. Controls give strings, hence Number for kla, where option "3" is stored as
    // 3.
    const bind = (control, key, convert = (v) => v) => {
      control.addEventListener('input', () => { m[key] = convert(control.value); if (key === 'locale_name') document.querySelector('header h1').textContent = m.locale_name; this.changed(); });
      return control;
    };
    const name = bind(h('input', { type: 'text', value: m.locale_name, maxlength: 200, required: true }), 'locale_name');
    const description = bind(h('textarea', { rows: 2, maxlength: 4000 }, m.description || ''), 'description');
    const kla = bind(h('select', {}, t.klaNames.map((n, i) => h('option', { value: i, selected: i === (m.kla || 0) }, n))), 'kla', Number);
    const lang = bind(h('select', {}, Object.entries(t.langNames).map(([c, n]) => h('option', { value: c, selected: c === m.lang }, n))), 'lang');
    // The id is turned back into a number because the options are matched with === against the
    // schools' ids, and save() sends it beside the manifest, not in it.
    const school = h('select', { onchange: (e) => { this.schoolId = Number(e.target.value); this.changed(); } },
      this.draft.schools.map((s) => h('option', { value: s.id, selected: s.id === this.schoolId }, s.name)));
    // Kept as a field because fillCovers() fills it again whenever a file has been added.
    this.coverSelect = h('select', { onchange: (e) => { m.cover = e.target.value; this.changed(); } });
    this.fillCovers();
    this.actions = h('div', { class: 'actions' });
    this.tripProblems = h('ul', { class: 'problems', 'aria-live': 'polite' });
    this.share = h('div', { class: 'share' });
    put(this.tripCard, 
      h('h2', { id: 'trip-heading' }, t.trip),
      h('div', { class: 'row' }, field(t.name, name), field(t.school, school)),
      field(t.description, description),
      h('div', { class: 'row' }, field(t.kla, kla), field(t.lang, lang), field(t.cover, this.coverSelect)),
      this.actions, this.tripProblems, this.share);
    this.renderActions();
  }

  /**
   * Rebuilds the options from the pictures among the files. The selection is read from the
   * manifest, so a refill after an upload keeps the cover already chosen; the empty value stands
   * for the default cover.
   */
  fillCovers() {
    const pictures = this.files.filter((f) => f.kind === 'picture');
    put(this.coverSelect, h('option', { value: '' }, t.coverDefault),
      pictures.map((f) => h('option', { value: f.name, selected: f.name === this.m.cover }, f.name)));
  }

  /**
   * Redraws the badge, the buttons and the share box from the draft's state; it runs after each
   * successful save, since a save can change that state.
   */
  renderActions() {
    const d = this.draft;
    // A trip in state 'changed' still counts as published: it keeps its link and the unpublish
    // button, and its main button reads "publish again".
    const published = d.state === 'published' || d.state === 'changed';
    // Created once and reused, so that the message of the last action survives the redraw that
    // follows it.
    this.actionStatus ||= h('span', { class: 'status', role: 'status' });
    put(this.actions, [
      h('span', { class: `badge state-${d.state}` }, t.state[d.state]),
      h('button', { type: 'button', class: 'secondary', onclick: () => openPreview(this.draft, this.m) }, t.preview),
      h('button', { type: 'button', onclick: () => this.publish() }, d.state === 'draft' ? t.publish : d.state === 'published' ? t.publish : t.publishAgain),
      published ? h('button', { type: 'button', class: 'secondary', onclick: () => this.unpublish() }, t.unpublish) : null,
      h('button', { type: 'button', class: 'danger', onclick: () => this.remove() }, t.delete),
      this.saveStatus, this.actionStatus].filter(Boolean));
    this.share.replaceChildren();
    if (d.link && published) {
      const link = h('input', { type: 'text', readonly: true, value: d.link, class: 'link', 'aria-label': t.share });
      const copy = h('button', { type: 'button', class: 'secondary', onclick: async () => {
        // If the browser refuses the clipboard, the link's text is selected instead, ready to be
        // copied by hand.
        try { await navigator.clipboard.writeText(d.link); copy.textContent = t.copied; } catch { link.select(); }
      } }, t.copyLink);
      this.share.append(h('h3', {}, t.share), h('p', { class: 'hint' }, t.shareHint),
        h('div', { class: 'share-row' }, h('img', { src: api.qrUrl(d.id, d.date_published), alt: t.qrAlt, class: 'qr', width: 180, height: 180 }),
          h('div', {}, link, copy, d.date_published ? h('p', { class: 'hint' }, t.publishedAt(d.date_published)) : null)));
    }
  }

  async publish() {
    status(this.actionStatus, t.publishing);
    try {
      // Saving comes first because the latest edits may still be waiting in the 600 ms timer;
      // publishing sends only the id, so the server has to hold them by then.
      await this.save();
      const view = await api.publish(this.draft.id);
      // The reply's fields are copied onto the same draft object, from which renderActions() reads
      // state, link and date. this.m goes on pointing at the manifest under edit.
      Object.assign(this.draft, view);
      this.problems = [];
      status(this.actionStatus, t.publishDone, 'ok');
    } catch (e) {
      // An ApiError brings the server's list of problems. Any other error, such as a lost
      // connection, becomes a single problem without a stage and is therefore listed under the
      // trip.
      this.problems = e.problems || [{ message: e.message }];
      status(this.actionStatus, t.publishFailed, 'error');
    }
    this.renderActions();
    this.showProblems();
  }

  async unpublish() {
    if (!confirm(t.askUnpublish)) return;
    try { Object.assign(this.draft, await api.unpublish(this.draft.id)); status(this.actionStatus, t.unpublished); } catch (e) { status(this.actionStatus, t.failed + e.message, 'error'); }
    this.renderActions();
  }

  async remove() {
    if (!confirm(t.askDelete(this.m.locale_name))) return;
    try { await api.remove(this.draft.id); location.href = tripsPage; } catch (e) { status(this.actionStatus, t.failed + e.message, 'error'); }
  }

  /** Each problem next to what it is about: the trip, a stage in the list, an item in the stage's list. */
  showProblems() {
    const text = (p) => h('li', { class: 'problem' }, p.stage ? `${t.problemStage(p.stage)}${p.item ? `, ${t.problemItem(p.item)}` : ''}: ` : '', p.message);
    put(this.tripProblems, ...this.problems.filter((p) => !p.stage).map(text));
    // Both lists look up their own problems through problemsOf() while drawing, so they have to be
    // drawn again whenever this.problems is replaced.
    this.renderStages();
    this.renderItems();
  }

  /**
   * Takes indexes from 0 and compares them with the problems' numbers from 1: a problem with stage
   * 2 and item 3 is found by problemsOf(1) and by problemsOf(1, 2). Without an item it returns all
   * problems of the stage, those of its items included.
   */
  problemsOf(stage, item) { return this.problems.filter((p) => p.stage === stage + 1 && (item === undefined ? true : p.item === item + 1)); }

  // ---- stages ----

  renderStages() {
    // The whole card is rebuilt from the manifest, so the row order and the data-index values
    // agree with m.stages after each call.
    const list = h('ol', { class: 'stage-list' });
    this.m.stages.forEach((s, i) => {
      const problems = this.problemsOf(i);
      list.append(h('li', { class: `stage-row${i === this.stage ? ' selected' : ''}${problems.length ? ' has-problem' : ''}`, 'data-index': i },
        h('span', { class: 'handle', 'aria-hidden': 'true' }, '⠿'),
        h('button', { type: 'button', class: 'stage-pick', 'aria-current': i === this.stage ? 'true' : null, onclick: () => this.pickStage(i) },
          `${i + 1}. ${s.name || s.media}`, s.is_entry ? ' ★' : ''),
        h('button', { type: 'button', class: 'icon', 'aria-label': `${t.moveUp}: ${s.name}`, disabled: i === 0, onclick: () => this.moveStage(i, i - 1) }, '↑'),
        h('button', { type: 'button', class: 'icon', 'aria-label': `${t.moveDown}: ${s.name}`, disabled: i === this.m.stages.length - 1, onclick: () => this.moveStage(i, i + 1) }, '↓'),
        problems.length ? h('ul', { class: 'problems' }, problems.map((p) => h('li', { class: 'problem' }, p.item ? `${t.problemItem(p.item)}: ` : '', p.message))) : null));
    });
    const input = h('input', { type: 'file', multiple: true, accept: 'image/jpeg,image/png,image/heic,image/webp,image/avif,video/mp4,video/quicktime,video/webm,.jpg,.jpeg,.png,.heic,.mp4,.mov,.webm', class: 'visually-hidden', id: 'stage-files',
      onchange: (e) => this.addStages([...e.target.files]) });
    this.uploadList = h('ul', { class: 'uploads', 'aria-live': 'polite' });
    // The label stands in for the hidden file input. Labels do not answer the keyboard by
    // themselves, so Enter and Space are passed on as a click; preventDefault keeps Space from
    // scrolling the page.
    const drop = h('div', { class: 'drop' }, t.addStages, ' ', h('label', { for: 'stage-files', class: 'button secondary', tabindex: 0,
      onkeydown: (e) => { if (e.key === 'Enter' || e.key === ' ') { e.preventDefault(); input.click(); } } }, t.chooseFiles), input);
    // Without preventDefault on dragover the browser does not allow a drop here, and without it on
    // drop it may open the file in place of the editor.
    drop.addEventListener('dragover', (e) => { e.preventDefault(); drop.classList.add('over'); });
    drop.addEventListener('dragleave', () => drop.classList.remove('over'));
    drop.addEventListener('drop', (e) => { e.preventDefault(); drop.classList.remove('over'); this.addStages([...e.dataTransfer.files]); });
    put(this.stagesCard, h('h2', { id: 'stages-heading' }, t.stages),
      this.m.stages.length ? list : h('p', { class: 'empty' }, t.noStages),
      this.m.stages.length > 1 ? h('p', { class: 'hint' }, t.dragHint) : null, drop, this.uploadList);
    // Sortable has already moved the row in the page when onEnd runs; moveStage() makes the same
    // move in the manifest and then draws the list anew from it.
    Sortable.create(list, { handle: '.handle', animation: 150, onEnd: (e) => { if (e.oldIndex !== e.newIndex) this.moveStage(e.oldIndex, e.newIndex); } });
  }

  moveStage(from, to) {
    if (to < 0 || to >= this.m.stages.length) return;
    // Runs while the array is still in its old order, the order that both indexes are taken from
    // before the stage is moved.
    renumberTargets(this.m.stages, from, to);
    // Taking out first and inserting afterwards makes "to" the index in the finished list: moving
    // 0 to 2 turns A, B, C into B, C, A.
    const [moved] = this.m.stages.splice(from, 1);
    this.m.stages.splice(to, 0, moved);
    // The selection stays with its stage, not with its index. Moving 0 to 2 while stage 1 is
    // selected makes that stage 0; moving 2 to 0 while stage 0 is selected makes it stage 1.
    if (this.stage === from) this.stage = to;
    else if (from < this.stage && to >= this.stage) this.stage--;
    else if (from > this.stage && to <= this.stage) this.stage++;
    // The problems name stages by number, and after a move those numbers would point at other
    // stages.
    this.problems = [];
    this.changed();
    this.renderStages();
    this.renderStage();
    // The redraw removed the button that had the focus; focusing the moved stage's new row lets a
    // keyboard user carry on from there.
    this.stagesCard.querySelectorAll('.stage-pick')[to]?.focus();
  }

  pickStage(i) {
    this.stage = i;
    // The item and the time belong to the stage just left, so both start afresh.
    this.item = -1;
    this.time = 0;
    this.renderStages();
    this.renderStage();
  }

  /**
   * Uploads one file after another, so the new stages follow the order of the files. A failed
   * upload adds no stage and the loop goes on with the next file.
   */
  async addStages(files) {
    for (const file of files) {
      try {
        // this.uploadList is read again for each file, because renderStages() puts a new list in
        // its place after each stage added.
        const taken = await upload(this.draft.id, file, 'stage', this.uploadList);
        // The file has to be known before the stage is drawn: fileInfo() finds its kind and layout
        // here.
        this.files.push(taken);
        // Makes a readable name from the file's: "old_town-01.jpg" loses its extension and becomes
        // "old town 01".
        const stem = taken.name.replace(/\.[^.]+$/, '').replace(/[-_]+/g, ' ');
        // A video's length is rounded to a tenth of a second, so 12.34 becomes 12.3. A still, or a
        // video of unknown length, gets 60.
        const stage = { name: stem, media: taken.name, duration: taken.kind === 'video' && taken.duration ? Math.round(taken.duration * 10) / 10 : 60,
          panorama_format: layoutToFormat[taken.layout] || 'mono', items: [] };
        // The first stage of an empty trip becomes its entry. The flag is either 1 or left out,
        // never false.
        if (!this.m.stages.length) stage.is_entry = 1;
        this.m.stages.push(stage);
        this.stage = this.m.stages.length - 1;
        this.item = -1;
        this.fillCovers();
        this.changed();
        this.renderStages();
        this.renderStage();
      } catch { /* its row says why */ }
    }
  }

  // ---- one stage ----

  renderStage() {
    const s = this.currentStage;
    // Without a stage the viewer goes too, and with it its box; the next stage shown gets new
    // ones.
    if (!s) { put(this.stageCard, h('h2', { id: 'stage-heading' }, t.stage), h('p', { class: 'empty' }, t.noStages)); this.destroyViewer(); return; }
    const info = this.fileInfo(s.media) || {};
    const name = h('input', { type: 'text', value: s.name, maxlength: 200, oninput: (e) => { s.name = e.target.value; this.changed(); this.stagesCard.querySelectorAll('.stage-pick')[this.stage].textContent = `${this.stage + 1}. ${s.name}`; } });
    // An empty or unreadable number is stored as 0, and the slider's range follows the new
    // duration at once.
    const duration = h('input', { type: 'number', min: 1, step: 0.1, value: s.duration, oninput: (e) => { s.duration = Number(e.target.value) || 0; this.slider.max = s.duration; this.changed(); } });
    const format = h('select', { onchange: (e) => { s.panorama_format = e.target.value; this.changed(); this.showPanorama(); } },
      formats.map((f) => h('option', { value: f, selected: f === (s.panorama_format || 'mono') }, t.formats[f])));
    // Only a hint beside the format: the layout found for the file does not change what the
    // teacher has chosen.
    const guess = layoutToFormat[info.layout];
    const entry = h('input', { type: 'checkbox', checked: !!s.is_entry, onchange: (e) => {
      // Clearing the flag everywhere before setting it keeps at most one entry. Unticking the box
      // leaves the trip with none.
      this.m.stages.forEach((other) => { delete other.is_entry; });
      if (e.target.checked) s.is_entry = 1;
      this.changed();
      this.renderStages();
    } });
    const remove = h('button', { type: 'button', class: 'danger', onclick: () => {
      if (!confirm(t.askRemoveStage(s.name))) return;
      // The target -1 marks a removal, and as in moveStage() the call comes before the array
      // changes.
      renumberTargets(this.m.stages, this.stage, -1);
      this.m.stages.splice(this.stage, 1);
      // Keeps the index inside the shorter list: removing the last of three stages gives min(2, 1)
      // = 1, and removing the only one gives -1, no stage.
      this.stage = Math.min(this.stage, this.m.stages.length - 1);
      this.changed();
      this.renderStages();
      this.renderStage();
    } }, t.removeStage);

    // Kept from one drawing to the next, unlike the controls around it, so that the viewer inside
    // and its loaded panorama outlive a rebuilt card.
    this.viewerBox = this.viewerBox || h('div', { class: 'viewer', role: 'application', tabindex: 0, 'aria-describedby': 'viewer-keys',
      onkeydown: (e) => this.viewerKey(e) });
    this.viewerKeys = h('p', { class: 'hint', id: 'viewer-keys' }, t.viewerKeys);
    this.placeHint = h('p', { class: 'hint place-hint', role: 'status' });
    this.slider = h('input', { type: 'range', min: 0, max: s.duration, step: 0.1, value: this.time, id: 'stage-clock', 'aria-label': t.time,
      oninput: (e) => this.setTime(Number(e.target.value)) });
    this.clock = h('output', { for: 'stage-clock', class: 'clock' }, `${this.time.toFixed(1)} ${t.seconds}`);
    this.itemList = h('ol', { class: 'item-list' });
    this.stageProblems = h('ul', { class: 'problems' });
    this.itemPanel = h('div', { class: 'item-panel' });
    const kind = h('select', { id: 'new-item-kind', 'aria-label': t.itemKind }, kinds.map((k) => h('option', { value: k }, t.kinds[k])));
    const add = h('button', { type: 'button', onclick: () => this.addItem(kind.value) }, t.addItem);

    put(this.stageCard, 
      h('h2', { id: 'stage-heading' }, `${t.stage} ${this.stage + 1}`),
      h('div', { class: 'row' }, field(t.stageName, name), field(t.duration, duration),
        field(t.format, format, guess ? t.formatGuess(t.formats[guess]) : null)),
      h('div', { class: 'row' }, h('label', { class: 'check' }, entry, t.entry), remove),
      this.stageProblems, this.viewerBox, this.viewerKeys, this.placeHint,
      h('div', { class: 'clock-row' }, this.slider, this.clock),
      h('h3', {}, t.items), this.itemList, h('div', { class: 'add-item' }, kind, add), this.itemPanel);
    // Both calls need the elements placed just above: the viewer's box, the hint that
    // refreshMarkers() writes to, and the item list, problems and panel that renderItems() fills.
    this.showPanorama();
    this.renderItems();
  }

  /** The panorama behind the viewer: the still itself, or for a video its frame at the slider's time. */
  panoramaUrl() {
    const s = this.currentStage;
    const info = this.fileInfo(s.media) || {};
    // frameUrl() rounds the time to one decimal, so 12.34 and 12.3 give the same address and
    // showPanorama() does not load the frame twice.
    return info.kind === 'video' ? api.frameUrl(this.draft.id, s.media, this.time) : api.fileUrl(this.draft.id, s.media);
  }

  /**
   * Brings the viewer to the panorama of the current stage, time and format. Loading takes time
   * and calls can overlap, so each call remembers its own source and steps aside once a newer one
   * has been asked for.
   */
  async showPanorama() {
    const format = this.currentStage.panorama_format || 'mono';
    const url = this.panoramaUrl();
    const source = `${url}#${format}`;
    if (this.viewer && source === this.viewerSource) { this.refreshMarkers(); return; }
    this.viewerSource = source;
    // The mark is absent while a panorama is loading; markDrawn() sets it again when the new one
    // is on the screen.
    delete this.viewerBox.dataset.drawn;
    // If a single eye's picture cannot be made, the panorama is shown as it is stored.
    const shown = await oneEye(url, format).catch(() => url);
    if (source !== this.viewerSource) return; // another stage or time was chosen meanwhile
    if (!this.viewer) {
      this.viewer = createViewer(this.viewerBox, shown, { label: t.viewerLabel });
      // The viewer is created once and reused for later stages, so the handler relies on placeAt()
      // to look up the item selected at the time of the click.
      this.viewer.addEventListener('click', ({ data }) => { if (!data.rightclick) this.placeAt(data.yaw, data.pitch); });
      this.viewer.addEventListener('ready', () => { this.refreshMarkers(); this.markDrawn(source); }, { once: true });
    } else {
      const viewer = this.viewer;
      const shownNow = () => { this.refreshMarkers(); this.markDrawn(source); };
      // Asked for before the first panorama was in, the viewer turns the change down: it follows once that is in.
      viewer.setPanorama(shown, { transition: false, showLoader: false }).then(shownNow).catch(() => {
        // By now another panorama may have been asked for, or the viewer destroyed. The same test
        // is repeated when 'ready' fires, since that is later still.
        if (source !== this.viewerSource || viewer !== this.viewer) return;
        viewer.addEventListener('ready', () => {
          if (source === this.viewerSource && viewer === this.viewer) viewer.setPanorama(shown, { transition: false, showLoader: false }).then(shownNow).catch(() => {});
        }, { once: true });
      });
    }
  }

  /** Says on the view's element which panorama it shows once its frame is drawn (the viewer draws on the next frame). */
  markDrawn(source) {
    // The box is held in a variable because destroyViewer() may clear the field before the frames
    // have passed. A callback runs before its frame is painted, so the second one marks the moment
    // after the first frame was painted.
    const box = this.viewerBox;
    requestAnimationFrame(() => requestAnimationFrame(() => { if (box && source === this.viewerSource) box.dataset.drawn = source; }));
  }

  /** From the keyboard: the arrows turn the view, Enter places the chosen item at the view's centre. */
  viewerKey(e) {
    if (!this.viewer) return;
    // Five degrees for each key press.
    const step = Math.PI / 36;
    const turns = { ArrowLeft: [-step, 0], ArrowRight: [step, 0], ArrowUp: [0, step], ArrowDown: [0, -step] };
    if (turns[e.key]) {
      e.preventDefault();
      const p = this.viewer.getPosition();
      // The pitch stops at straight up and straight down: from 88 degrees, one step up ends at 90
      // and not at 93. The yaw has no such limit here.
      this.viewer.rotate({ yaw: p.yaw + turns[e.key][0], pitch: Math.max(-Math.PI / 2, Math.min(Math.PI / 2, p.pitch + turns[e.key][1])) });
    } else if (e.key === 'Enter' && this.item >= 0) {
      e.preventDefault();
      const p = this.viewer.getPosition();
      this.placeAt(p.yaw, p.pitch);
    }
  }

  /**
   * Forgetting the box makes renderStage() build a new one, and clearing the source makes a load
   * still under way count as outdated.
   */
  destroyViewer() { this.viewer?.destroy(); this.viewer = null; this.viewerBox = null; this.viewerSource = ''; }

  setTime(time) {
    this.time = time;
    this.clock.textContent = `${time.toFixed(1)} ${t.seconds}`;
    const info = this.fileInfo(this.currentStage.media) || {};
    // Only a video looks different at another time. Its frame is asked for once the slider has
    // rested for 250 ms, not at each step of a drag, while the markers below follow at once.
    if (info.kind === 'video') { clearTimeout(this.frameTimer); this.frameTimer = setTimeout(() => this.showPanorama(), 250); }
    this.refreshMarkers();
  }

  refreshMarkers() {
    if (!this.viewer) return;
    const items = this.currentStage?.items || [];
    showItems(this.viewer, items, { kindName: (k) => t.kinds[k], selected: this.item,
      // The selected item stays visible outside its own time, so that it can be seen while it is
      // being placed.
      visible: (item, i) => i === this.item || showsAt(item, this.time), onSelect: (i) => this.pickItem(i) });
    this.placeHint.textContent = this.item >= 0 ? t.place : '';
  }

  // ---- items ----

  renderItems() {
    // showProblems() calls this whether or not a stage is selected, and without one there is no
    // list to fill.
    if (!this.itemList || !this.currentStage) return;
    const items = this.currentStage.items ||= [];
    put(this.itemList, ...items.map((item, i) => {
      const problems = this.problemsOf(this.stage, i);
      return h('li', { class: `${i === this.item ? 'selected' : ''}${problems.length ? ' has-problem' : ''}` },
        h('button', { type: 'button', class: 'item-pick', 'aria-current': i === this.item ? 'true' : null, onclick: () => this.pickItem(i) },
          `${t.kinds[item.kind]} · ${item.trigger_time} ${t.seconds}${item.content ? ` · ${item.content.slice(0, 50)}` : ''}`),
        problems.length ? h('ul', { class: 'problems' }, problems.map((p) => h('li', { class: 'problem' }, p.message))) : null);
    }));
    if (!items.length) this.itemList.append(h('li', { class: 'empty' }, t.noItems));
    // Only problems of the stage itself go here; those with an item number stand beside that item
    // in the list above.
    put(this.stageProblems, ...this.problemsOf(this.stage).filter((p) => !p.item).map((p) => h('li', { class: 'problem' }, p.message)));
    this.renderItemForm();
    this.refreshMarkers();
  }

  addItem(kind) {
    const items = this.currentStage.items ||= [];
    // Keeps the new item's time at least one second before the stage's end and never below 0: at
    // 60 of 60 seconds it gets 59, and in a stage of half a second it gets 0.
    items.push(newItem(kind, Math.min(this.time, Math.max(0, this.currentStage.duration - 1)), this.m.stages.length, this.stage));
    this.item = items.length - 1;
    this.changed();
    this.renderItems();
    this.itemPanel.querySelector('input, textarea, select')?.focus();
  }

  pickItem(i) {
    this.item = i;
    const item = this.currentStage.items[i];
    // An item not showing at the current time moves the clock to its start; one already showing
    // leaves the clock alone. The slider is set separately because setTime() changes the clock's
    // text but not the slider.
    if (item && !showsAt(item, this.time)) { this.time = item.trigger_time; this.slider.value = this.time; this.setTime(this.time); }
    this.renderItems();
  }

  placeAt(yaw, pitch) {
    const item = this.currentStage?.items?.[this.item];
    // With no item selected, a click in the panorama changes nothing.
    if (!item) return;
    Object.assign(item, positionOf(yaw, pitch));
    this.changed();
    // The form is built again so that it starts from the new position. The item list can stay, as
    // its text holds no position.
    this.renderItemForm();
    this.refreshMarkers();
  }

  renderItemForm() {
    const item = this.currentStage?.items?.[this.item];
    if (!item) { this.itemPanel.replaceChildren(); return; }
    put(this.itemPanel, itemForm(item, {
      stage: this.currentStage, stages: this.m.stages, stageIndex: this.stage, files: this.files, draftId: this.draft.id,
      // While the teacher types in the form only the item's line and the markers are refreshed.
      // renderItems() would rebuild the form as well and take the focus out of the field.
      changed: () => { this.changed(); this.renderItemList(); this.refreshMarkers(); },
      placeCentre: () => { const p = this.viewer.getPosition(); this.placeAt(p.yaw, p.pitch); },
      // The new file joins the shared list, so fileInfo() finds it and a picture can be chosen as
      // the cover straight away.
      fileAdded: (taken) => { this.files.push(taken); this.fillCovers(); },
      remove: () => {
        if (!confirm(t.askRemoveItem)) return;
        this.currentStage.items.splice(this.item, 1);
        // After the removal the same index would mean the next item, so nothing stays selected.
        this.item = -1;
        this.changed();
        this.renderItems();
      },
    }));
  }

  renderItemList() {
    // The buttons match the items by index, because the row for an empty list has no item-pick
    // button.
    const buttons = this.itemList.querySelectorAll('.item-pick');
    const item = this.currentStage.items[this.item];
    // Has to build the same text as renderItems(), or the line would change its wording at the
    // next full redraw.
    if (buttons[this.item]) buttons[this.item].textContent = `${t.kinds[item.kind]} · ${item.trigger_time} ${t.seconds}${item.content ? ` · ${item.content.slice(0, 50)}` : ''}`;
  }
}
