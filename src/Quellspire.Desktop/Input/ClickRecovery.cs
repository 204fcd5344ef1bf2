namespace Quellspire.Desktop.Input;

/// <summary>The left button's presses and releases as the window system saw them, oldest first.</summary>
public interface IButtonEdgeSource
{
    /// <summary>The next edge read since the last call (true: press, false: release); false when there is none.</summary>
    bool TryNext(out bool press);
}

/// <summary>
/// Finds clicks the window library lost. Raylib keeps only the button's state at each poll, so a
/// press and release that both arrive between two polls leave no trace in it. A second view of the
/// button (<see cref="IButtonEdgeSource"/>, read once a frame after raylib's poll) still has both:
/// every press it read is either reported by raylib within that frame or the next, or was lost; a
/// lost one that was also released is handed back as a press on this frame.
/// </summary>
/// <remarks>
/// Why one frame is enough: the source is read after raylib polled, so a press read on frame k came
/// before raylib's next poll, whose state frame k+1 sees. If the button was still down at that poll,
/// raylib reports the press on frame k or k+1; if it was not, the release has been read by frame k+1.
/// A press that is neither reported nor released by then went to another window (raylib never had it)
/// and is only kept to pair with its release.
/// </remarks>
public sealed class ClickRecovery
{
    private struct Press
    {
        public int frame, releasedAt;
        public bool seen, elsewhere;
        public readonly bool released => releasedAt > 0;
    }

    /// <summary>Clicks kept at most; older ones are dropped when more arrive in one frame.</summary>
    private const int Capacity = 8;
    /// <summary>A lost click still waiting its turn (several in one frame) is given up after this many frames.</summary>
    private const int WaitFrames = 30;

    private readonly IButtonEdgeSource _source;
    private readonly Press[] _presses = new Press[Capacity];
    private int _count, _frame, _handedBackAt = -2;

    public ClickRecovery(IButtonEdgeSource source) => _source = source;

    /// <summary>Clicks handed back so far (for the log).</summary>
    public int recovered { get; private set; }

    /// <summary>
    /// One frame: raylib's view of the button, and whether the pointer is over the window. True when
    /// this frame has a press: raylib's own, or a lost click (then the button is up: the press and
    /// its release fall into this one frame). Never a second press for one raylib reported.
    /// </summary>
    public bool Step(bool pressed, bool down, bool pointerInWindow)
    {
        _frame++;
        while (_source.TryNext(out bool press))
        {
            if (press) { Add(); continue; }
            for (int i = 0; i < _count; i++)
                if (!_presses[i].released) { _presses[i].releasedAt = _frame; break; }
        }
        // Raylib's press is the oldest one it can be: not one released before its last poll.
        if (pressed)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref _presses[i];
                if (p.seen || p.elsewhere || (p.released && p.releasedAt < _frame)) continue;
                p.seen = true;
                break;
            }
        }
        // A click handed back is a press this frame and a release the next: the next waits for it.
        bool free = _frame - _handedBackAt >= 2;

        bool handBack = false;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _presses[i];
            bool drop;
            if (p.seen || p.elsewhere) drop = p.released;
            else if (p.frame >= _frame) drop = false; // raylib may still report it on the next frame
            else if (!p.released) { p.elsewhere = true; drop = false; }
            // On another window, or raylib has the button again: too late to come before that press.
            else if (!pointerInWindow || pressed || down) drop = true;
            else if (!handBack && free) { handBack = true; drop = true; }
            else drop = _frame - p.frame > WaitFrames;
            if (!drop) _presses[kept++] = p;
        }
        _count = kept;
        if (handBack) { recovered++; _handedBackAt = _frame; }
        return pressed || handBack;
    }

    private void Add()
    {
        if (_count == Capacity)
        {
            Array.Copy(_presses, 1, _presses, 0, Capacity - 1);
            _count--;
        }
        _presses[_count++] = new Press { frame = _frame };
    }
}
