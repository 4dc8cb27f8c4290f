using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// One flying copy of a currency icon: a burst that brakes to a stop, then homing on the
/// destination until it passes it. Driven by its widget's frame, not by the engine. An idle
/// particle stays in the layout with alpha 0, so flights create and destroy nothing.
/// </summary>
public sealed class CurrencyHudParticle
{
    private bool _preIsBurstActive;
    private float _activateTime;
    private float _burstBrake, _burstDuration;
    private readonly float _moveAcceleration, _maxSpeed;
    private Vector2 _velocity;
    private Vector2 _destination;
    private Vector2 _firstDestinationDirection;
    private readonly Vector2 _originalImageSize;
    private readonly Func<Random> _random;

    public CurrencyHudParticle(Image image, float moveAcceleration, float maxSpeed) : this(image, moveAcceleration, maxSpeed, static () => Random.Shared) { }

    /// <summary><paramref name="random"/> is asked at each burst, so its owner may swap the sequence after the pool is made.</summary>
    internal CurrencyHudParticle(Image image, float moveAcceleration, float maxSpeed, Func<Random> random)
    {
        Image = image;
        _moveAcceleration = moveAcceleration;
        _maxSpeed = maxSpeed;
        _random = random;
        _originalImageSize = image.RectTransform.SizeDelta;
        SetActive(false);
    }

    public bool IsActive { get; private set; }
    public Image Image { get; private set; }
    public int CarriedCurrency { get; private set; }
    public event Action<int>? OnMovementFinished;

    internal Vector2 Velocity => _velocity;
    private bool IsBurstActive => Image.Time.Time - _activateTime < _burstDuration;

    public void SetActive(bool active)
    {
        IsActive = active;
        Image.Color = active ? Color.White : new Color(1, 1, 1, 0);
    }

    public void SetLocalScale(float localScale) => Image.RectTransform.SizeDelta = _originalImageSize * localScale;

    public void StartAnimation(int carriedCurrency, Vector2 startPosition, Vector2 destination, float burstStartSpeed, float burstBrake, float burstDuration)
    {
        CarriedCurrency = carriedCurrency;
        _burstBrake = burstBrake;
        _burstDuration = burstDuration;
        Vector3 r = WidgetMath.InsideUnitSphere(_random());
        _velocity = new Vector2(r.X, r.Y) * burstStartSpeed;
        _destination = destination;
        _activateTime = Image.Time.Time;
        _preIsBurstActive = true;
        Image.RectTransform.AnchoredPosition = startPosition;
        SetActive(true);
    }

    public void Update()
    {
        if (!IsActive) return;
        float dt = Image.Time.DeltaTime;
        RectTransform rt = Image.RectTransform;
        Vector2 position = rt.AnchoredPosition;
        if (IsBurstActive)
            _velocity += (Vector2.Zero - _velocity) * WidgetMath.Clamp01(_burstBrake * dt);
        else
        {
            if (_preIsBurstActive)
            {
                _preIsBurstActive = false;
                _firstDestinationDirection = WidgetMath.Normalized(_destination - position);
            }
            _velocity += WidgetMath.Normalized(_destination - position) * _moveAcceleration;
            _velocity = WidgetMath.ClampMagnitude(_velocity, _maxSpeed);
        }
        position += _velocity * dt;
        rt.AnchoredPosition = position;
        if (Vector2.Dot(WidgetMath.Normalized(_destination - position), _firstDestinationDirection) < 0f)
        {
            SetActive(false);
            OnMovementFinished?.Invoke(CarriedCurrency);
        }
    }
}
