// A voice question's prompt recorded in the browser (MediaRecorder), handed on as a WAV file, which the app plays
// as it is: the recording is decoded by the browser itself and written as 16-bit mono PCM.
export async function startRecording() {
  const stream = await navigator.mediaDevices.getUserMedia({ audio: true });
  const recorder = new MediaRecorder(stream);
  const chunks = [];
  recorder.ondataavailable = (e) => { if (e.data.size) chunks.push(e.data); };
  recorder.start();
  return {
    stop: () => new Promise((resolve, reject) => {
      recorder.onstop = async () => {
        stream.getTracks().forEach((track) => track.stop());
        try {
          const encoded = await new Blob(chunks, { type: recorder.mimeType }).arrayBuffer();
          // An offline context decodes without a sound device (a school's PC may have none).
          const audio = await new OfflineAudioContext(1, 1, 48000).decodeAudioData(encoded);
          resolve(new File([wav(audio)], `prompt-${Date.now()}.wav`, { type: 'audio/wav' }));
        } catch (err) { reject(err); }
      };
      recorder.stop();
    }),
  };
}

/** The first channel as a 16-bit PCM WAV file. */
export function wav(audio) {
  const samples = audio.getChannelData(0);
  const buffer = new ArrayBuffer(44 + samples.length * 2);
  const v = new DataView(buffer);
  const text = (at, s) => [...s].forEach((c, i) => v.setUint8(at + i, c.charCodeAt(0)));
  text(0, 'RIFF'); v.setUint32(4, 36 + samples.length * 2, true); text(8, 'WAVE');
  text(12, 'fmt '); v.setUint32(16, 16, true); v.setUint16(20, 1, true); v.setUint16(22, 1, true);
  v.setUint32(24, audio.sampleRate, true); v.setUint32(28, audio.sampleRate * 2, true); v.setUint16(32, 2, true); v.setUint16(34, 16, true);
  text(36, 'data'); v.setUint32(40, samples.length * 2, true);
  samples.forEach((s, i) => v.setInt16(44 + i * 2, Math.max(-1, Math.min(1, s)) * 0x7fff, true));
  return buffer;
}
