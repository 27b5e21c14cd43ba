namespace Engine.RaylibBackend;

/// <summary>
/// The keys' state each frame, read from the window system through three calls: whether a key is down, whether the
/// system repeated it this frame, and the queue of keys pressed since the last frame. Only the keys held at the last
/// poll and those the queue names are read (not every key the game knows, twice a frame); when the queue is full, the
/// poll reads every key, so no press is lost.
/// </summary>
internal sealed class KeyPoll
{
    /// <summary>Keys the window system queues at most per frame; a full queue may have dropped some.</summary>
    public const int QueueLimit = 16;

    private readonly (KeyCode code, int key)[] _map;
    private readonly Dictionary<int, int> _byKey = new();
    private readonly Func<int, bool> _isDown, _isRepeated;
    private readonly Func<int> _nextPressed;
    private readonly List<int> _held = new();
    private readonly bool[] _isHeld;

    public readonly bool[] Down = new bool[512];
    public readonly bool[] Repeated = new bool[512];

    /// <param name="map">The game's keys with the window system's key numbers.</param>
    /// <param name="nextPressed">The next key of the queue of presses, 0 when it is empty.</param>
    public KeyPoll((KeyCode code, int key)[] map, Func<int, bool> isDown, Func<int, bool> isRepeated, Func<int> nextPressed)
    {
        _map = map;
        for (int i = 0; i < map.Length; i++) _byKey[map[i].key] = i;
        _isDown = isDown;
        _isRepeated = isRepeated;
        _nextPressed = nextPressed;
        _isHeld = new bool[map.Length];
    }

    public void Poll()
    {
        int queued = 0;
        for (int k = _nextPressed(); k != 0; k = _nextPressed())
        {
            queued++;
            if (_byKey.TryGetValue(k, out int i) && !_isHeld[i]) { _isHeld[i] = true; _held.Add(i); }
        }
        if (queued >= QueueLimit)
        {
            for (int i = 0; i < _map.Length; i++)
                if (!_isHeld[i]) { _isHeld[i] = true; _held.Add(i); }
        }
        for (int h = _held.Count - 1; h >= 0; h--)
        {
            int i = _held[h];
            var (code, key) = _map[i];
            bool down = _isDown(key);
            Down[(int)code] = down;
            // The window system's own repeat of a held key, at the delay and rate the player set.
            Repeated[(int)code] = down && _isRepeated(key);
            if (down) continue;
            _isHeld[i] = false;
            _held.RemoveAt(h);
        }
    }
}
