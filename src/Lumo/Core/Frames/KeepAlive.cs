namespace Lumo.Protocol.Frames;

/// <summary>Connection liveness; <see cref="Time"/> is whole Unix seconds. Always session 0, stream 0.</summary>
public readonly struct KeepAlive
{
    public const int FLAG_RESPOND = 0x40;

    public KeepAlive(bool respond, long time) { Respond = respond; Time = time; }

    public bool Respond { get; }
    public long Time { get; }

    /// <summary>Stamped with the current UTC time in whole seconds.</summary>
    public static KeepAlive Create(bool respond) => Create(respond, TimeProvider.System);

    public static KeepAlive Create(bool respond, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return new(respond, clock.GetUtcNow().ToUnixTimeSeconds());
    }

    public static KeepAlive Create(bool respond, long time) => new(respond, time);

    public static bool MakeRespond(int flags) => (flags & FLAG_RESPOND) != 0;

    public Header MakeHeader() => new(FrameTypes.KeepAlive, (ushort)(Respond ? FLAG_RESPOND : 0), 0, 0);
}
