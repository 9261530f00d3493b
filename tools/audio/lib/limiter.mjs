// A look-ahead peak limiter for whole clips, the offline form of the game's mix limiter: the gain starts falling
// up to `lookahead` seconds before a peak, so no sample passes the ceiling and no peak is cut flat, and recovers
// with the `release` time constant. All channels share one gain, so the stereo image stays put.

/** Limits channels (Float32Arrays) in place; returns the largest gain reduction in dB (0 when none was needed). */
export function limit(channels, sampleRate, ceiling, { lookahead = 0.005, release = 0.15 } = {}) {
  const n = channels[0].length;
  const allowed = new Float32Array(n);
  const attackStep = 1 / Math.max(1, Math.round(lookahead * sampleRate));
  let next = 1;
  for (let i = n - 1; i >= 0; i--) {
    let a = 0;
    for (const ch of channels) a = Math.max(a, Math.abs(ch[i]));
    next = Math.min(next + attackStep, a > ceiling ? ceiling / a : 1);
    allowed[i] = next;
  }
  const recover = 1 - Math.exp(-1 / (release * sampleRate));
  let g = 1;
  let lowest = 1;
  for (let i = 0; i < n; i++) {
    g = Math.min(allowed[i], g + (1 - g) * recover);
    lowest = Math.min(lowest, g);
    for (const ch of channels) ch[i] *= g;
  }
  return -20 * Math.log10(lowest);
}
