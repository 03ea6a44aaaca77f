using System.Numerics;
using Vorlo.Engine;
using Vorlo.Engine.UI;

namespace Vorlo.Animations;

/// <summary>
/// One <see cref="UAnimation"/> being played on an object, forwards or backwards. Played backwards it runs from
/// the record's final value to its start value and retraces the forward motion exactly in reverse time.
/// </summary>
public sealed class UAnimationWrapper
{
    public enum Status
    {
        Start = 0,
        Executing = 1,
        End = 2,
    }

    public GameObject targetObject;
    private Vector3 _deltaValue;
    private object? _component;
    private float _currentVal;

    public UAnimationWrapper(GameObject targetObject, UAnimation animation, bool isReverse)
    {
        this.targetObject = targetObject;
        Animation = animation;
        IsReverse = isReverse;
    }

    public UAnimation Animation { get; }

    /// <summary>Seconds from the start of the play until this record starts: its delay.</summary>
    public float StartTime => Animation.delayTime;

    /// <summary>Seconds from the start of the play until this record ends.</summary>
    public float ExecuteTime => Animation.delayTime + Animation.animationTime;

    public Status ExecuteStatus { get; private set; } = Status.Start;

    public bool IsReverse { get; }

    /// <summary>The progress of the last step (0 to 1 along the curve).</summary>
    public float CurrentProgress => _currentVal;

    /// <summary>Where this play starts: the record's start value forwards, its final value backwards.</summary>
    public Vector3 StartValue => IsReverse ? Animation.finalValue : Animation.startValue;

    /// <summary>Where this play ends.</summary>
    public Vector3 FinalValue => IsReverse ? Animation.startValue : Animation.finalValue;

    /// <summary>Finds what receives the value and puts the start value on it.</summary>
    public void Init()
    {
        _component = Animation.animationType switch
        {
            UAnimationType.Alpha => targetObject.GetComponent<CanvasGroup>()
                                    ?? throw new InvalidOperationException(targetObject.Name + "使用Alpha动画绑定CanvasGroup组件"),
            UAnimationType.RectTransform => targetObject.GetComponent<RectTransform>()
                                            ?? throw new InvalidOperationException($"{targetObject.Name}: a RectTransform animation needs the object's RectTransform"),
            _ => targetObject.Transform,
        };
        _deltaValue = FinalValue - StartValue;
        ExecuteStatus = Status.Start;
        AssignValue(StartValue);
    }

    /// <summary>The step at <paramref name="currentTime"/> seconds from the start of the whole play.</summary>
    public void Execute(float currentTime)
    {
        if (currentTime < StartTime || ExecuteStatus == Status.End) return;
        if (currentTime >= ExecuteTime)
        {
            ExecuteStatus = Status.End;
            _currentVal = 1;
            AssignValue(FinalValue);
            return;
        }
        ExecuteStatus = Status.Executing;
        var d = Animation.animationTime;
        var e = currentTime - StartTime;
        _currentVal = IsReverse ? 1 - Animation.curve.Evaluate((d - e) / d) : Animation.curve.Evaluate(e / d);
        AssignValue(StartValue + _deltaValue * _currentVal);
    }

    /// <summary>Puts the final value at once.</summary>
    public void End()
    {
        ExecuteStatus = Status.End;
        _currentVal = 1;
        AssignValue(FinalValue);
    }

    public void AssignValue(Vector3 value)
    {
        switch (_component)
        {
            case CanvasGroup group: group.Alpha = value.X; break;
            case RectTransform rect: rect.AnchoredPosition = new Vector2(value.X, value.Y); break;
            case Transform transform: transform.LocalScale = value; break;
        }
    }
}
