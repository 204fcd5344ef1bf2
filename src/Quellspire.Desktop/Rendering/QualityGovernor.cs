namespace Quellspire.Desktop.Rendering
{
    /// <summary>
    /// Holds the frame rate by moving along the quality ladder. It is fed the work time of each frame
    /// (not the wait for the next one) and judges windows of frames: a window whose slow frames (its 80th
    /// percentile) pass the budget steps down; it steps up only when the step above is predicted
    /// to fit with a clear margin, using what that step cost relative to this one when last measured,
    /// for a number of windows in a row. A step up that has to be taken back doubles the wait before
    /// the next try from that step, so a load near a step's edge settles instead of see-sawing.
    /// </summary>
    internal sealed class QualityGovernor
    {
        public const int Window = 30;
        /// <summary>Frames after a change that are not judged (buffers remade, shadow maps drawn again).</summary>
        public const int SettleFrames = 8;
        private const float DropAt = 0.93f, ClimbBelow = 0.78f;
        /// <summary>Windows of safe frames before the first step up (3 s), and the most it grows to (about 30 s).</summary>
        private const int FirstPatience = 6, MaxPatience = 64;
        /// <summary>A step down this soon after a step up (windows, 4 s) takes the step up back.</summary>
        private const int RetractWindows = 8;

        private readonly double _budgetMs;
        private readonly int _steps;
        private readonly double[] _window = new double[Window];
        private readonly double[] _sorted = new double[Window];
        private int _filled, _skip;
        /// <summary>Measured cost of step s − 1 over step s (1.25 until measured).</summary>
        private readonly double[] _ratioUp;
        /// <summary>Windows in a row a step up must look safe for, by the step it would leave.</summary>
        private readonly int[] _patience;
        private int _safeWindows;
        private double _medianBeforeChange = double.NaN;
        private int _changedFrom = -1;
        private int _windowsSinceClimb = int.MaxValue;

        public int step { get; private set; }
        /// <summary>Step changes so far.</summary>
        public int changes { get; private set; }
        /// <summary>Median work time of the last judged window, in milliseconds.</summary>
        public double lastMedianMs { get; private set; } = double.NaN;

        public QualityGovernor(int steps, int start, double budgetMs = 1000.0 / 60.0)
        {
            _steps = steps;
            step = Math.Clamp(start, 0, steps - 1);
            _budgetMs = budgetMs;
            _ratioUp = new double[steps];
            Array.Fill(_ratioUp, 1.25);
            _patience = new int[steps];
            Array.Fill(_patience, FirstPatience);
            _skip = SettleFrames;
        }

        /// <summary>Adds one frame's work time; true when the step changed (read <see cref="step"/>).</summary>
        public bool AddFrame(double workMs)
        {
            if (_skip > 0) { _skip--; return false; }
            _window[_filled++] = workMs;
            if (_filled < Window) return false;
            _filled = 0;
            Array.Copy(_window, _sorted, Window);
            Array.Sort(_sorted);
            double median = _sorted[Window / 2], slow = _sorted[Window * 4 / 5];
            lastMedianMs = median;
            LearnRatio(median);
            if (_windowsSinceClimb < int.MaxValue) _windowsSinceClimb++;

            if (slow > _budgetMs * DropAt && step < _steps - 1)
            {
                // A climb taken back soon: wait twice as long before trying it again.
                if (_windowsSinceClimb <= RetractWindows) _patience[step + 1] = Math.Min(MaxPatience, _patience[step + 1] * 2);
                return Change(step + 1, median);
            }
            if (step > 0 && median * _ratioUp[step] < _budgetMs * ClimbBelow && slow * _ratioUp[step] < _budgetMs * DropAt)
            {
                if (++_safeWindows >= _patience[step])
                {
                    _windowsSinceClimb = 0;
                    return Change(step - 1, median);
                }
            }
            else _safeWindows = 0;
            return false;
        }

        /// <summary>The first window after a change gives the measured cost ratio between the two steps.</summary>
        private void LearnRatio(double median)
        {
            if (_changedFrom < 0 || double.IsNaN(_medianBeforeChange) || median <= 0) return;
            int upper = Math.Min(_changedFrom, step), lower = Math.Max(_changedFrom, step);
            double upperCost = _changedFrom < step ? _medianBeforeChange : median;
            double lowerCost = _changedFrom < step ? median : _medianBeforeChange;
            if (upper + 1 == lower && lowerCost > 0) _ratioUp[lower] = Math.Clamp(upperCost / lowerCost, 1.0, 4.0);
            _changedFrom = -1;
        }

        private bool Change(int to, double median)
        {
            _changedFrom = step;
            _medianBeforeChange = median;
            step = to;
            changes++;
            _safeWindows = 0;
            _filled = 0;
            _skip = SettleFrames;
            return true;
        }
    }
}
