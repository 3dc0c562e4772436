// The page's language: chosen on the page (kept in this browser), else the browser's own.
import en from './strings/en.js';
import zhHans from './strings/zh-Hans.js';
import zhHant from './strings/zh-Hant.js';

export const languages = { en: 'English', 'zh-Hans': '简体中文', 'zh-Hant': '繁體中文' };
const tables = { en, 'zh-Hans': zhHans, 'zh-Hant': zhHant };
const key = 'zenta-editor-language';

/**
 * The first listed tag that is Chinese or English wins: fr, zh-TW, en gives zh-Hant, while zh-CN
 * or a bare zh gives zh-Hans.
 */
function browserLanguage() {
  for (const tag of navigator.languages || [navigator.language || 'en']) {
    const t = tag.toLowerCase();
    if (t.startsWith('zh')) return /hant|tw|hk|mo/.test(t) ? 'zh-Hant' : 'zh-Hans';
    if (t.startsWith('en')) return 'en';
  }
  return 'en';
}

export function currentLanguage() {
  const asked = new URLSearchParams(location.search).get('lang');
  // A known lang in the address is also stored, so later pages opened without it keep that
  // language.
  if (asked && tables[asked]) { localStorage.setItem(key, asked); return asked; }
  const kept = localStorage.getItem(key);
  return kept && tables[kept] ? kept : browserLanguage();
}

export function chooseLanguage(lang) { localStorage.setItem(key, lang); location.reload(); }

/**
 * Read once as the module loads, so the texts stay in one language until the next page load.
 */
export const t = tables[currentLanguage()];
document.documentElement.lang = currentLanguage();
