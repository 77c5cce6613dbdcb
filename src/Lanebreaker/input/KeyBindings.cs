using Lanebreaker.Engine;

namespace Lanebreaker.Input;

/// <summary>What became of a rebinding: bound, bound by swapping with another request, or refused (and why).</summary>
public readonly record struct RebindResult(bool Bound, PlayerInputs? SwappedWith, string Message);

/// <summary>
/// The fighter's keys: one keyboard key for each of the three requests, rebindable and kept in the player's store
/// under keys of their own, with the gamepad's buttons fixed beside them. The keys the game keeps for itself
/// (Esc, the debug panel, full screen, the screenshot) can never be bound.
/// </summary>
public sealed class KeyBindings
{
    public const string StorePrefix = "keyBinding";

    /// <summary>The keys a new player has.</summary>
    public static readonly Key[] Defaults = [Key.Up, Key.Down, Key.Space];

    /// <summary>Bindings that are never changed: the fallback when no input controller exists (tools, tests).</summary>
    public static readonly KeyBindings Standard = new();

    static readonly PlayerInputs[] Requests = [PlayerInputs.UP, PlayerInputs.DOWN, PlayerInputs.ATTACK];
    public static IReadOnlyList<PlayerInputs> AllRequests => Requests;

    readonly Key[] _keys = (Key[])Defaults.Clone();

    public Key KeyFor(PlayerInputs request) => _keys[(int)request];

    /// <summary>The pad's button for a request (the left stick also moves the fighter up and down).</summary>
    public static GamepadButton ButtonFor(PlayerInputs request) => request switch
    {
        PlayerInputs.UP => GamepadButton.DPadUp,
        PlayerInputs.DOWN => GamepadButton.DPadDown,
        _ => GamepadButton.South,
    };

    /// <summary>The request's key or pad button went down this frame.</summary>
    public bool Pressed(InputState input, PlayerInputs request) =>
        input.GetKeyDown(_keys[(int)request]) || input.GamepadConnected && input.GetButtonDown(ButtonFor(request));

    /// <summary>Why a key cannot be bound, or null when it can.</summary>
    public static string? ReservedReason(Key key) => key switch
    {
        Key.None => "That key cannot be bound",
        Key.Escape => "ESC always pauses and goes back",
        Key.F3 => "F3 is kept for the debug panel",
        Key.F11 => "F11 is kept for full screen",
        Key.F12 => "F12 is kept for screenshots",
        _ => null,
    };

    /// <summary>
    /// Binds the key to the request and stores it. A key that another request holds is swapped: that request
    /// takes this one's old key, so every request keeps a key of its own.
    /// </summary>
    public RebindResult Rebind(PlayerInputs request, Key key, IKeyValueStore store)
    {
        var reason = ReservedReason(key);
        if (reason != null) return new RebindResult(false, null, reason);
        var old = _keys[(int)request];
        if (old == key) return new RebindResult(true, null, $"{RequestName(request)} stays on {KeyName(key)}");
        PlayerInputs? swapped = null;
        foreach (var other in Requests)
            if (other != request && _keys[(int)other] == key)
            {
                _keys[(int)other] = old;
                swapped = other;
                Save(other, store);
            }
        _keys[(int)request] = key;
        Save(request, store);
        return swapped is { } s
            ? new RebindResult(true, s, $"{KeyName(key)} now {RequestName(request)}; {RequestName(s)} moved to {KeyName(old)}")
            : new RebindResult(true, null, $"{KeyName(key)} now {RequestName(request)}");
    }

    /// <summary>Every request back on its first key, stored.</summary>
    public void ResetToDefaults(IKeyValueStore store)
    {
        foreach (var request in Requests)
        {
            _keys[(int)request] = Defaults[(int)request];
            store.DeleteKey(StoreKey(request));
        }
    }

    /// <summary>
    /// Reads the stored keys. A stored name that is unknown, reserved or held twice is dropped for the default,
    /// so a damaged save never leaves a request without a key.
    /// </summary>
    public void Load(IKeyValueStore store)
    {
        foreach (var request in Requests)
        {
            _keys[(int)request] = Defaults[(int)request];
            if (store.TryGetString(StoreKey(request), out var name) && Enum.TryParse<Key>(name, out var key)
                && Enum.IsDefined(key) && ReservedReason(key) == null)
                _keys[(int)request] = key;
        }
        for (int i = 0; i < _keys.Length; i++)
            for (int j = 0; j < i; j++)
                if (_keys[i] == _keys[j])
                {
                    // Two requests on one key: both go back to their defaults.
                    _keys[i] = Defaults[i];
                    _keys[j] = Defaults[j];
                }
    }

    void Save(PlayerInputs request, IKeyValueStore store) => store.SetString(StoreKey(request), _keys[(int)request].ToString());

    public static string StoreKey(PlayerInputs request) => StorePrefix + request;

    public static string RequestName(PlayerInputs request) => request switch
    {
        PlayerInputs.UP => "UP A LANE",
        PlayerInputs.DOWN => "DOWN A LANE",
        _ => "STRIKE",
    };

    /// <summary>A key as the screen names it: "UP", "SPACE", "A", "5", "LEFT SHIFT".</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(),
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>A pad button as the hints name it.</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "(A)",
        GamepadButton.East => "(B)",
        GamepadButton.West => "(X)",
        GamepadButton.North => "(Y)",
        GamepadButton.DPadUp => "D-PAD UP",
        GamepadButton.DPadDown => "D-PAD DOWN",
        GamepadButton.DPadLeft => "D-PAD LEFT",
        GamepadButton.DPadRight => "D-PAD RIGHT",
        GamepadButton.Start => "START",
        _ => button.ToString().ToUpperInvariant(),
    };
}
