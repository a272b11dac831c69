using System.Collections;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>Shrinks its object while pressed and grows it back on release, stepping by the fixed physics step each frame.</summary>
public class UIBtnScaleEffect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float _downScale = 0.85f;
    public float _downDuration = 0.85f;
    public float _upDuration = 0.85f;
    private RectTransform? _rectTransform;

    private Transform Rect => (Transform?)(_rectTransform ??= Transform as RectTransform) ?? Transform;

    public void OnPointerDown(PointerEventData eventData)
    {
        StopAllCoroutines();
        StartCoroutine(Scale(1f, _downScale, _downDuration));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        StopAllCoroutines();
        StartCoroutine(Scale(Rect.LocalScale.X, 1f, _upDuration));
    }

    protected override void OnDisable() => Rect.LocalScale = Vector3.One;

    private IEnumerator Scale(float begin, float end, float duration)
    {
        float timer = 0f;
        while (timer < duration)
        {
            float s = Mathf.Lerp(begin, end, Mathf.Clamp01(timer / duration));
            Rect.LocalScale = new Vector3(s, s, s);
            // The fixed step, not the frame time: the effect's pace is set in physics steps.
            timer += Time.FixedDeltaTime;
            yield return null;
        }
        Rect.LocalScale = new Vector3(end, end, end);
    }
}
