// The editor's entry: the trips list or one trip, after the page's language picker.
import { h } from './dom.js';
import { t, languages, currentLanguage, chooseLanguage } from './i18n.js';
import { showTrips } from './trips.js';
import { showEditor } from './editor.js';
import '@photo-sphere-viewer/core/index.css';
import '@photo-sphere-viewer/markers-plugin/index.css';
import './editor.css';

const app = document.getElementById('trip-app');
/**
 * The lang on each option lets a screen reader pronounce a language's own name properly.
 */
const select = h('select', { id: 'page-language', onchange: (e) => chooseLanguage(e.target.value) },
  Object.entries(languages).map(([code, name]) => h('option', { value: code, selected: code === currentLanguage(), lang: code }, name)));
// Placed before the app element, not in it, because the views fill that element with their own
// content.
app.before(h('div', { class: 'language-bar' }, h('label', { for: 'page-language' }, t.language), select));

// Data attributes are strings, hence Number for the draft's id.
if (app.dataset.view === 'editor') showEditor(app, Number(app.dataset.draft));
else showTrips(app);
