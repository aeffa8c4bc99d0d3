/*
 * Selects the clock for Animator's per-frame step; a direct Animator.Update call ignores it.
 */
namespace Varnok.Platform;

public enum AnimatorUpdateMode { Normal = 0, UnscaledTime = 2 }
