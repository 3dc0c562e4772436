// The stage's 360° view (Photo Sphere Viewer with its markers plugin): a still, a video's frame, or a playing video.
import { Viewer } from '@photo-sphere-viewer/core';
import { MarkersPlugin } from '@photo-sphere-viewer/markers-plugin';
import { EquirectangularVideoAdapter } from '@photo-sphere-viewer/equirectangular-video-adapter';
import { VideoPlugin } from '@photo-sphere-viewer/video-plugin';
import '@photo-sphere-viewer/video-plugin/index.css';
import { h } from './dom.js';
import { anglesOf } from './position.js';

/** A viewer in the element; video: the panorama plays as a video (muted, the preview's clock follows it). */
export function createViewer(container, panorama, { video = false, label = '', format = 'mono' } = {}) {
  container.setAttribute('aria-label', label);
  const viewer = new Viewer({
    container,
    panorama: video ? { source: panorama } : panorama,
    adapter: video ? [EquirectangularVideoAdapter, { autoplay: true, muted: true }] : undefined,
    plugins: video ? [MarkersPlugin, VideoPlugin] : [MarkersPlugin],
    navbar: video ? ['videoPlay', 'videoTime', 'zoom', 'fullscreen'] : ['zoom', 'move', 'fullscreen'],
    defaultZoomLvl: 0,
    touchmoveTwoFingers: false,
    mousewheelCtrlKey: true,
    loadingTxt: '…',
  });
  if (video && (format === 'stereo_ou' || format === 'stereo_sbs')) {
    // A stereo video shows its left eye alone, as a picture's does: the frame's texture is sampled in that half
    // (the top of over-under, the left of side by side; a video texture's v runs up from the frame's bottom).
    viewer.addEventListener('panorama-loaded', ({ data }) => {
      const texture = data?.texture;
      if (!texture) return;
      if (format === 'stereo_ou') { texture.repeat.set(1, 0.5); texture.offset.set(0, 0.5); } else { texture.repeat.set(0.5, 1); texture.offset.set(0, 0); }
      texture.needsUpdate = true;
      viewer.needsUpdate();
    });
  }
  return viewer;
}

/**
 * A stereo picture's left eye alone (the top half of an over-under picture, the left half of a side-by-side one),
 * as a blob URL the viewer can show: items are placed in one eye's panorama. A mono picture's URL as it is.
 */
export async function oneEye(url, format) {
  if (format !== 'stereo_ou' && format !== 'stereo_sbs') return url;
  const response = await fetch(url, { credentials: 'same-origin' });
  const picture = await createImageBitmap(await response.blob());
  const w = format === 'stereo_sbs' ? picture.width / 2 : picture.width;
  const h = format === 'stereo_ou' ? picture.height / 2 : picture.height;
  const canvas = document.createElement('canvas');
  canvas.width = w;
  canvas.height = h;
  canvas.getContext('2d').drawImage(picture, 0, 0, w, h, 0, 0, w, h);
  const blob = await new Promise((resolve) => canvas.toBlob(resolve, 'image/jpeg', 0.9));
  return URL.createObjectURL(blob);
}

/** The markers of the items, each a small labelled tag at its place; `selected` is outlined. */
export function showItems(viewer, items, { kindName, selected = -1, visible = () => true, onSelect } = {}) {
  const markers = viewer.getPlugin(MarkersPlugin);
  markers.clearMarkers(false);
  items.forEach((item, i) => {
    if (!visible(item, i)) return;
    const { yaw, pitch } = anglesOf(item.pos_x, item.pos_y);
    const tag = h('span', { class: `item-marker kind-${item.kind}${i === selected ? ' selected' : ''}` },
      h('b', {}, kindName(item.kind)), item.content ? ` ${item.content.slice(0, 40)}` : '');
    markers.addMarker({ id: `item-${i}`, position: { yaw, pitch }, element: tag, anchor: 'center center', data: { index: i } }, false);
  });
  markers.renderMarkers();
  if (onSelect) {
    markers.removeEventListener('select-marker', markers.zentaSelect);
    markers.zentaSelect = (e) => onSelect(e.marker.data.index);
    markers.addEventListener('select-marker', markers.zentaSelect);
  }
}

export function markersOf(viewer) { return viewer.getPlugin(MarkersPlugin); }
export function videoOf(viewer) { return viewer.getPlugin(VideoPlugin); }
