// What the editor knows of each kind of item: its fields, its defaults, how long it stays by default.
export const kinds = ['label', 'image_tag', 'audio_tag', 'multiple_choice', 'voice_question', 'portal', 'teleport', 'treasure'];

/** Seconds an item stays once shown when it says nothing (0: until it is answered or the stage ends). */
export const defaultStay = { label: 15, audio_tag: 20, image_tag: 20, multiple_choice: 0, portal: 0, voice_question: 0, treasure: 30, teleport: 20 };

/** Kinds whose "stays" the teacher sets; questions and portals stay until answered. */
export const staysSettable = new Set(['label', 'image_tag', 'audio_tag', 'treasure', 'teleport']);

export function newItem(kind, time, stageCount, stageIndex) {
  const item = { kind, content: '', trigger_time: time, pos_x: 0, pos_y: 0, should_pause_video: 0 };
  if (kind === 'multiple_choice') Object.assign(item, { tries: 1, answers: [{ text: '', is_correct: 1 }, { text: '', is_correct: 0 }], should_pause_video: 1 });
  if (kind === 'voice_question') Object.assign(item, { file: '', should_pause_video: 1 });
  if (kind === 'image_tag' || kind === 'audio_tag') item.file = '';
  const others = [...Array(stageCount).keys()].map((i) => i + 1).filter((n) => n !== stageIndex + 1);
  if (kind === 'portal') item.targets = others.slice(0, 2);
  if (kind === 'teleport') item.target = others[0] || 1;
  return item;
}

/** Seconds the item stays on the stage's clock: Infinity for the rest of the stage. */
export function stayOf(item) {
  const limit = item.countdown_limit ?? defaultStay[item.kind];
  return limit < 0 || limit === 0 ? Infinity : limit;
}

/** Whether the item is showing at that second of the stage. */
export function showsAt(item, time) {
  return time >= item.trigger_time && time < item.trigger_time + stayOf(item);
}

/** Renumbers portal and teleport targets after a stage moved from one place to another (or was removed: to = -1). */
export function renumberTargets(stages, from, to) {
  const order = [...stages.keys()];
  const [moved] = order.splice(from, 1);
  if (to >= 0) order.splice(to, 0, moved);
  const newNumber = new Map(order.map((old, i) => [old + 1, i + 1]));
  for (const stage of stages) for (const item of stage.items || []) {
    if (item.kind === 'portal') item.targets = (item.targets || []).map((n) => newNumber.get(n)).filter(Boolean);
    if (item.kind === 'teleport') item.target = newNumber.get(item.target) || 0;
  }
}
