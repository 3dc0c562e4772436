// Resumable uploads to the server's tus endpoint (tus-js-client): each file shows its own progress, a dropped
// connection is retried and an upload started before (a closed laptop lid) goes on from where it stopped.
import * as tus from 'tus-js-client';
import { h } from './dom.js';
import { t } from './i18n.js';
import { api, apiBase, languageHeader } from './api.js';

const endpoint = '/teacher/uploads';
const token = document.getElementById('trip-app').dataset.token;

/**
 * Uploads a file for the draft; resolves with what the server took into the draft ({name, kind, width, height,
 * duration, layout, notes}). `use` is "stage" or "item". A row in `list` shows its progress.
 */
export function upload(draftId, file, use, list) {
  const bar = h('progress', { max: 100, value: 0 });
  const text = h('span', {}, t.uploading(file.name));
  const row = h('li', { class: 'upload' }, text, bar);
  list?.append(row);
  return new Promise((resolve, reject) => {
    const job = new tus.Upload(file, {
      endpoint,
      retryDelays: [0, 1000, 3000, 5000, 10000, 20000],
      chunkSize: 8 * 1024 * 1024,
      metadata: { filename: file.name, filetype: file.type || 'application/octet-stream', draft: String(draftId), use },
      headers: { 'X-Zenta-Form-Token': token, ...languageHeader },
      storeFingerprintForResuming: true,
      removeFingerprintOnSuccess: true,
      onProgress: (sent, total) => { bar.value = total ? Math.round((100 * sent) / total) : 0; },
      onShouldRetry: (err) => { const s = err?.originalResponse?.getStatus?.(); return !s || s >= 500 || s === 409 || s === 423; },
      onError: (err) => {
        const message = err?.originalResponse?.getBody?.() || err.message;
        // A refused file's upload is gone from the server: the same file added again starts afresh, not from it.
        if (err?.originalResponse) forget(job);
        text.textContent = t.uploadFailed(file.name, message);
        row.classList.add('error');
        text.setAttribute('role', 'alert'); // on the text: the row stays a list item
        bar.hidden = true;
        reject(new Error(message));
      },
      onSuccess: async () => {
        try {
          const id = job.url.split('/').pop();
          const taken = await api.claim(draftId, { upload: id });
          text.textContent = t.uploaded(taken.name);
          bar.value = 100;
          setTimeout(() => row.remove(), 4000);
          resolve(taken);
        } catch (err) {
          text.textContent = t.uploadFailed(file.name, err.message);
          row.classList.add('error');
          bar.hidden = true;
          reject(err);
        }
      },
    });
    job.findPreviousUploads().then((previous) => {
      if (previous.length) job.resumeFromPreviousUpload(previous[0]);
      job.start();
    });
  });
}

/** Drops what this browser kept to resume the file's upload. */
function forget(job) {
  job.findPreviousUploads()
    .then((previous) => Promise.all(previous.map((p) => job.options.urlStorage.removeUpload(p.urlStorageKey))))
    .catch(() => {});
}

export { apiBase };
