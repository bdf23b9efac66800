using System.Collections;

namespace Fusheng.Framework;

public static class AnimatorExtend
{
    private static readonly WaitForEndOfFrame Wait = WaitForEndOfFrame.Instance;

    /// <summary>
    /// A frame routine (run it with a component's StartRoutine) that ends once the animation
    /// playing on the layer has played through, then calls <paramref name="callBack"/>.
    /// </summary>
    public static IEnumerator WaitCurrAnimtorPlayEnd(this Animator animator, Action? callBack, int animatorLayer = 0)
    {
        yield return Wait;
        while (animator.GetCurrentStateInfo(animatorLayer).NormalizedTime < 1f)
        {
            if (animator.IsDestroyed)
            {
                // A removed animator never plays on; stop waiting for it.
                yield break;
            }

            yield return Wait;
        }

        callBack?.Invoke();
    }
}
