// The teacher's field trips and the "New field trip" form.
import { h, field, status, put } from './dom.js';
import { t } from './i18n.js';
import { api, tripsPage } from './api.js';

/**
 * Shows a loading card, fetches the list, then replaces the card with the trips or with the error.
 */
export async function showTrips(app) {
  document.querySelector('header h1').textContent = t.tripsTitle;
  document.querySelector('header h1 + p').textContent = t.tripsSubtitle;
  put(app, h('p', { class: 'card' }, t.loading));
  let list;
  try { list = await api.list(); } catch (e) { put(app, h('p', { class: 'card notice error', role: 'alert' }, t.failed + e.message)); return; }
  // form is declared just below; the handler reads it only on a click, when it exists.
  const newButton = h('button', { type: 'button', onclick: () => { form.hidden = false; form.querySelector('input').focus(); } }, t.newTrip);
  const form = newTripForm(list.schools);
  const cards = list.trips.map((trip) => h('li', { class: 'trip' },
    h('a', { href: `${tripsPage}/${trip.id}`, class: 'trip-name' }, trip.name || '—'),
    h('span', { class: `badge state-${trip.state}` }, t.state[trip.state]),
    h('span', { class: 'hint' }, t.stagesCount(trip.stages), ' · ', trip.date_update)));
  // A trip needs a school, so without one a notice takes the button's place and the form stays
  // hidden.
  put(app, 
    h('div', { class: 'card' }, list.schools.length ? newButton : h('p', {}, t.noSchool), form),
    h('div', { class: 'card' }, h('h2', {}, t.tripsTitle), cards.length ? h('ul', { class: 'trips' }, cards) : h('p', { class: 'empty' }, t.noTrips)));
}

function newTripForm(schools) {
  const name = h('input', { type: 'text', required: true, maxlength: 200, autocomplete: 'off' });
  const description = h('textarea', { rows: 3, maxlength: 4000 });
  // The value sent is the name's position in t.klaNames, so each language's list must keep the
  // same order.
  const kla = h('select', {}, t.klaNames.map((n, i) => h('option', { value: i }, n)));
  const lang = h('select', {}, Object.entries(t.langNames).map(([code, n]) => h('option', { value: code }, n)));
  const school = h('select', {}, schools.map((s) => h('option', { value: s.id }, s.name)));
  const message = h('p', { class: 'status', role: 'status' });
  const form = h('form', { class: 'new-trip', hidden: true, onsubmit: async (e) => {
    // Stops the browser's own submit, which would load a page before the trip is created through
    // the api.
    e.preventDefault();
    // required lets a name of spaces through; the trimmed check does not.
    if (!name.value.trim()) { status(message, t.needsName, 'error'); name.focus(); return; }
    try {
      // Select values are strings, so school and kla are turned into numbers. On success the page
      // moves to the new trip; on failure the form keeps what was typed.
      const created = await api.create(Number(school.value), {
        locale_name: name.value.trim(), description: description.value.trim(), kla: Number(kla.value), lang: lang.value, stages: [],
      });
      location.href = `${tripsPage}/${created.id}`;
    } catch (err) { status(message, t.failed + err.message, 'error'); }
  } },
  h('h2', {}, t.newTrip),
  field(t.name, name), field(t.description, description),
  h('div', { class: 'row' }, field(t.kla, kla), field(t.lang, lang), field(t.school, school)),
  h('div', { class: 'actions' }, h('button', { type: 'submit' }, t.create),
    h('button', { type: 'button', class: 'secondary', onclick: () => { form.hidden = true; } }, t.cancel)),
  message);
  return form;
}
