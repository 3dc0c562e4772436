// Item places in the app's convention: on the equirectangular picture x = (1 + pos_x)/2·width and
// y = (1 − pos_y)/2·height, that is yaw 180°·pos_x (positive to the right of the picture's centre) and
// pitch 90°·pos_y (positive up). The viewer's yaw 0 is the picture's centre and grows to the right.
export function positionOf(yaw, pitch) {
  let turned = yaw % (2 * Math.PI);
  if (turned > Math.PI) turned -= 2 * Math.PI;
  if (turned <= -Math.PI) turned += 2 * Math.PI;
  return { pos_x: round(turned / Math.PI), pos_y: round(Math.max(-1, Math.min(1, pitch / (Math.PI / 2)))) };
}

export function anglesOf(posX, posY) {
  return { yaw: (posX || 0) * Math.PI, pitch: (posY || 0) * (Math.PI / 2) };
}

const round = (v) => Math.round(v * 10000) / 10000;
