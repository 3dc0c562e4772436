// The editor's calls to the server: JSON both ways, the form token on every change.
import { currentLanguage } from './i18n.js';
const app = document.getElementById('trip-app');
export const apiBase = app.dataset.api;
export const tripsPage = app.dataset.trips;
const token = app.dataset.token;
// The server says its checks' messages in the page's language, which may differ from the browser's.
export const languageHeader = { 'Accept-Language': currentLanguage() };

export class ApiError extends Error {
  constructor(status, problems) {
    super(problems.map((p) => p.message).join(' '));
    this.status = status;
    this.problems = problems;
  }
}

async function call(method, path, body) {
  const response = await fetch(apiBase + path, {
    method,
    headers: body === undefined ? { 'X-Zenta-Form-Token': token, ...languageHeader }
      : { 'Content-Type': 'application/json', 'X-Zenta-Form-Token': token, ...languageHeader },
    body: body === undefined ? undefined : JSON.stringify(body),
    credentials: 'same-origin',
  });
  let reply = null;
  try { reply = await response.json(); } catch { /* not JSON: a sign-in redirect or a proxy's page */ }
  if (!response.ok) throw new ApiError(response.status, reply?.problems || [{ message: `${response.status} ${response.statusText}` }]);
  return reply;
}

export const api = {
  list: () => call('GET', ''),
  create: (schoolId, manifest) => call('POST', '', { school_id: schoolId, manifest }),
  get: (id) => call('GET', `/${id}`),
  save: (id, schoolId, manifest) => call('POST', `/${id}`, { school_id: schoolId, manifest }),
  claim: (id, upload) => call('POST', `/${id}/files`, upload),
  publish: (id) => call('POST', `/${id}/publish`),
  unpublish: (id) => call('POST', `/${id}/unpublish`),
  remove: (id) => call('POST', `/${id}/delete`),
  fileUrl: (id, name) => `${apiBase}/${id}/files/${encodeURIComponent(name)}`,
  frameUrl: (id, name, time) => `${apiBase}/${id}/frame?file=${encodeURIComponent(name)}&t=${time.toFixed(1)}`,
  qrUrl: (id, stamp) => `${apiBase}/${id}/qr.png?v=${encodeURIComponent(stamp)}`,
};
