
namespace Platform.Rendering.Sky;

/// <summary>
/// The sky's clock: the hour of day (0 to 24), advancing by <see cref="DayLengthInMinutes"/> when
/// <see cref="ProgressTime"/> is set, with events when the sun rises and sets.
/// </summary>
public sealed class SkyTime
{
    public const float k_SunriseHour = 6f;
    public const float k_SunsetHour = 18f;

    private float _hour = 12f;

    /// <summary>Whether the hour advances by itself each frame.</summary>
    public bool ProgressTime { get; set; } = true;

    /// <summary>Real minutes one full day lasts while the time advances.</summary>
    public float DayLengthInMinutes { get; set; } = 10f;

    /// <summary>The hour of day, wrapped into 0..24.</summary>
    public float Hour
    {
        get => _hour;
        set => SetHour(value, raiseEvents: false);
    }

    /// <summary>True between sunrise and sunset.</summary>
    public bool IsDay => _hour >= k_SunriseHour && _hour < k_SunsetHour;

    public event Action? OnSunrise;

    public event Action? OnSunset;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds when the time progresses; sunrise and sunset fire once per crossing.</summary>
    public void Advance(float deltaTime)
    {
        if (!ProgressTime || !(DayLengthInMinutes > 0f) || !(deltaTime > 0f))
        {
            return;
        }

        // At most one day per step, so a stalled frame cannot fire the events many times.
        float hours = MathF.Min(24f * deltaTime / (DayLengthInMinutes * 60f), 24f);
        SetHour(_hour + hours, raiseEvents: true);
    }

    /// <summary>Sets the hour; a jump raises sunrise or sunset when the day flag changes.</summary>
    public void JumpTo(float hour) => SetHour(hour, raiseEvents: true);

    private void SetHour(float hour, bool raiseEvents)
    {
        if (!float.IsFinite(hour))
        {
            return;
        }

        bool wasDay = IsDay;
        hour %= 24f;
        if (hour < 0f)
        {
            hour += 24f;
        }

        _hour = hour;
        if (!raiseEvents || wasDay == IsDay)
        {
            return;
        }

        if (IsDay)
        {
            OnSunrise?.Invoke();
        }
        else
        {
            OnSunset?.Invoke();
        }
    }
}
