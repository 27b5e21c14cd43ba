/*
 * Tracks how many cells of each board line are filled, so that asking whether a line is full takes
 * one comparison. ResetShape reads the board mask and gives each line its run of existing cells;
 * after that, Add and Remove adjust the two lines crossing a cell. The counters know nothing of
 * individual cells, so the caller must report each change exactly once. ResetShape with a mask
 * also zeroes the counts, and cells already filled must then be added again.
 */
namespace Game.MorvikCore.Blocks;

/// <summary>Per-line fill counters, so a full line is found without scanning its cells.</summary>
public sealed class EliminateChecker
{
    public enum EInitState
    {
        NotBegin = 0,
        Adding = 1,
        AddEnd = 2,
    }

    /// <summary>One line's run of existing cells and how many of them are filled.</summary>
    public sealed class LineInfo
    {
        private EInitState _state;
        private bool _active;
        private int _startIndex = -1;
        private int _endIndex = -1;
        private int _countInRage;
        private int _countTotal;

        internal int StartIndex => _startIndex;
        internal int EndIndex => _endIndex;
        internal int CountInRange => _countInRage;
        internal int CountTotal => _countTotal;
        internal bool Active => _active;

        public void Reset()
        {
            _state = EInitState.NotBegin;
            _active = false;
            _startIndex = -1;
            _endIndex = -1;
            _countInRage = 0;
            _countTotal = 0;
        }

        /// <summary>Feeds the line's cells in increasing index order; a gap inside the run disables the line.</summary>
        public void SetIndexStateInOrder(int index, bool hasPlot)
        {
            // For cells 0, 1, 1, 0, 1 the run is indices 1 to 2 with a total of 2; the cell at
            // index 4 comes after the gap and makes the line inactive for good. Missing cells
            // before or after the run do no harm.
            switch (_state)
            {
                case EInitState.NotBegin:
                    if (hasPlot)
                    {
                        _startIndex = _endIndex = index;
                        _countTotal = 1;
                        _active = true;
                        _state = EInitState.Adding;
                    }
                    break;
                case EInitState.Adding:
                    if (hasPlot)
                    {
                        _endIndex = index;
                        _countTotal++;
                    }
                    else
                    {
                        _state = EInitState.AddEnd;
                    }
                    break;
                case EInitState.AddEnd:
                    if (hasPlot)
                    {
                        _active = false;
                    }
                    break;
            }
        }

        public void ClearFillCount() => _countInRage = 0;

        /// <summary>
        /// The active test matters for a line without cells, where 0 filled of 0 would otherwise
        /// count as full.
        /// </summary>
        public bool IsFull() => _active && _countInRage >= _countTotal;

        public void AddFill(int index)
        {
            // Cells outside the run are ignored. After Reset both ends are -1, so no board index
            // is counted.
            if (index >= _startIndex && index <= _endIndex)
            {
                _countInRage++;
            }
        }

        /// <summary>
        /// Uses the same range test as AddFill, so an add and a remove of one cell cancel out.
        /// </summary>
        public void RemoveFill(int index)
        {
            if (index >= _startIndex && index <= _endIndex)
            {
                _countInRage--;
            }
        }
    }

    private readonly int _xLength;
    private readonly int _yLength;
    /// <summary>
    /// Indexed by x; the cells inside such a line are numbered by y. _lineY is the reverse.
    /// </summary>
    private readonly LineInfo[] _lineX;
    private readonly LineInfo[] _lineY;

    public EliminateChecker(int xLength, int yLength)
    {
        _xLength = xLength;
        _yLength = yLength;
        _lineX = new LineInfo[xLength];
        _lineY = new LineInfo[yLength];
        for (var i = 0; i < xLength; i++)
        {
            _lineX[i] = new LineInfo();
        }
        for (var j = 0; j < yLength; j++)
        {
            _lineY[j] = new LineInfo();
        }
    }

    internal LineInfo GetLineX(int index) => _lineX[index];
    internal LineInfo GetLineY(int index) => _lineY[index];

    public void ResetShape()
    {
        foreach (var line in _lineX)
        {
            line.Reset();
        }
        foreach (var line in _lineY)
        {
            line.Reset();
        }
    }

    /// <summary>Rebuilds every line's run from the mask; the fill counts start again from 0.</summary>
    public void ResetShape(BlockBoardShape shape)
    {
        ResetShape();
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                var hasPlot = shape[x, y] > 0;
                // Both lines get their cells in increasing order, as the state machine needs: y
                // rises within the inner loop, and for a fixed y, x rises with the outer loop.
                _lineX[x].SetIndexStateInOrder(y, hasPlot);
                _lineY[y].SetIndexStateInOrder(x, hasPlot);
            }
        }
    }

    /// <summary>
    /// Keeps the runs and the active flags, so the shape need not be read again.
    /// </summary>
    public void ClearFillCount()
    {
        foreach (var line in _lineX)
        {
            line.ClearFillCount();
        }
        foreach (var line in _lineY)
        {
            line.ClearFillCount();
        }
    }

    /// <summary>
    /// Call once per newly filled cell. Adding one cell twice in a line of 8 would report it full
    /// with only 7 cells filled. Coordinates outside the board throw.
    /// </summary>
    public void Add(int x, int y)
    {
        _lineX[x].AddFill(y);
        _lineY[y].AddFill(x);
    }

    public void Remove(int x, int y)
    {
        _lineX[x].RemoveFill(y);
        _lineY[y].RemoveFill(x);
    }

    public bool IsFullInLineX(int index) => _lineX[index].IsFull();

    public bool IsFullInLineY(int index) => _lineY[index].IsFull();
}
