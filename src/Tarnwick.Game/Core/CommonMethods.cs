/*
 * Raises onStart once, startDelay seconds after the component starts, and offers one-line actions
 * for events to call: sound and scene loading go through the Toolbox managers, the rest act on
 * this object or the component passed in.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Small operations for scene-bound events, and a delayed start event.</summary>
public sealed class CommonMethods : Component
{
    public int startDelay = 1;
    public UIEvent onStart = new();

    protected override void OnStart() => StartRoutine(StartAfterDelay());

    IEnumerator StartAfterDelay()
    {
        yield return Wait.Seconds(startDelay);
        onStart.Invoke();
    }

    public void PlaySound(AudioClip? clip) => Toolbox.Soundmanager.PlaySound(clip);
    public void LoadSceneWithoutLoading(int _index) => Toolbox.GameManager.LoadScene(_index, false, 0);
    public void LoadSceneWithLoading(int _index) => Toolbox.GameManager.LoadScene(_index, true, 0);
    public void DestroyAfterDelay(float _time) => Destroy(SceneObject, _time);
    /// <summary>
    /// Accepts whichever component is passed, not just an animator; null does nothing.
    /// </summary>
    public void EnableAnimator(Component? animator) { if (animator != null) animator.Enabled = true; }
}
