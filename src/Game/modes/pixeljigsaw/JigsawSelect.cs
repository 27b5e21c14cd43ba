using Engine;
using Engine.UI;
using Game.PixelJigsaw;
using Game.PixelJigsaw.Data;
using Game.Pool;
using Res;

namespace UI.JigsawSelect
{
    /// <summary>How an entry of the selector looks: open, the one to play next, or locked.</summary>
    public enum EViewState
    {
        Unlock = 0,
        Current = 1,
        Locked = 2,
    }

    /// <summary>One level's entry over its 8 x 8 part of the picture: a button with one look per state.</summary>
    [AutoGenerateUIComponent("EntryView")]
    public sealed class EntryView : MonoBehaviour
    {
        public Button Button = null!;
        public RectTransform SelfTrans = null!;
        private int _gridPosX;
        private int _gridPosY;
        private int _index;
        private EViewState _state;
        private Action<int>? _onClick;
        public GameObject LockObj = null!;
        public GameObject CurrentObj = null!;
        public GameObject UnlockBbj = null!;

        public int Index => _index;
        public EViewState State => _state;
        public Vector2Int GridPos => new(_gridPosX, _gridPosY);

        /// <summary>Wires the button once; the template calls it when it is built, and a spawned copy when it is first taken.</summary>
        public void Bind()
        {
            Button.onClick.RemoveListener(OnButtonClick);
            Button.onClick.AddListener(OnButtonClick);
        }

        public void Init(int index, int gridX, int gridY, EViewState state, Action<int>? onClick)
        {
            _index = index;
            _gridPosX = gridX;
            _gridPosY = gridY;
            _onClick = onClick;
            _state = state;
            UpdateState(state);
        }

        public void UpdateState(EViewState state)
        {
            _state = state;
            Button.interactable = state != EViewState.Locked;
            LockObj.SetActive(state == EViewState.Locked);
            CurrentObj.SetActive(state == EViewState.Current);
            UnlockBbj.SetActive(state == EViewState.Unlock);
        }

        public void OnButtonClick() => _onClick?.Invoke(_index);

        public void Clear() => _onClick = null;
    }

    /// <summary>
    /// The chapter's picture as a grid of coloured cells (column after column, 32 units each) with one entry per level
    /// centred on its part. Cells and entries are pooled on the component: a reopening reuses them.
    /// </summary>
    [AutoGenerateUIComponent("PartSelector")]
    public sealed class PartSelector : MonoBehaviour
    {
        public const string EntryViewPath = "Prefab/JigsawSelect/EntryView.prefab";
        /// <summary>The template of one picture cell.</summary>
        public const string PixelCellPath = "Prefab/JigsawSelect/PixelCell.prefab";
        public const int PixelSize = 32;

        public GameObject PixelObject = null!;
        public GridLayoutGroup Layout = null!;
        public RectTransform PixelParent = null!;
        public RectTransform EntryParent = null!;
        /// <summary>
        /// The laid-out cells baked into one picture: once a chapter's cells are in place the grid is hidden and this
        /// one image draws them, so a frame of the gallery draws one picture, not a thousand and more cells.
        /// </summary>
        public RawImage? Baked;
        /// <summary>The box the picture is scaled to fit (canvas units); the picture never grows past its own size.</summary>
        public Vector2 FitBox = new(1000f, 1240f);

        /// <summary>New cells made in one frame at most; a first opening makes the rest on the next frames, under the curtain.</summary>
        public const int SpawnBudget = 100;

        private Action<int>? _onPartClick;
        private PixelJigsawChapterData? _building;
        private int _next;
        private readonly List<EntryView> _entryViews = new();
        private readonly Stack<EntryView> _pixelViewPool = new();
        private readonly List<Image> _pixels = new();
        private readonly Stack<Image> _pixelPool = new();

        public IReadOnlyList<EntryView> Entries => _entryViews;
        public IReadOnlyList<Image> Pixels => _pixels;

        /// <summary>The scale that fits a picture of that many cells into <see cref="FitBox"/>.</summary>
        public float FitScale(int width, int height)
        {
            if (width <= 0 || height <= 0) return 1f;
            return MathF.Min(1f, MathF.Min(FitBox.x / (width * PixelSize), FitBox.y / (height * PixelSize)));
        }

        public void Init(PixelJigsawChapterData data)
        {
            var frame = (RectTransform)transform;
            frame.sizeDelta = new Vector2(data.Width * PixelSize, data.Height * PixelSize);
            float scale = FitScale(data.Width, data.Height);
            frame.localScale = new Vector3(scale, scale, 1f);
            Layout.constraintCount = Math.Max(1, data.Width);
            Layout.cellSize = new Vector2(PixelSize, PixelSize);
            Layout.startAxis = GridLayoutGroup.Axis.Vertical;
            _building = data;
            _next = 0;
            BuildCells(SpawnBudget);
            CreateEntry(data);
        }

        /// <summary>Whether every cell of the chapter is in place.</summary>
        public bool IsBuilt => _building == null;

        /// <summary>Cells in picture order (column after column) until the picture is done or <paramref name="budget"/> new ones were made.</summary>
        private void BuildCells(int budget)
        {
            var data = _building;
            if (data == null) return;
            int total = data.Width * data.Height;
            // Cells made over several frames are made under the hidden grid: no frame lays out, refreshes or draws
            // a part-made picture of up to a thousand and more cells; the baked picture shows once all are in place.
            if (_next == 0 && total - _pixelPool.Count > budget) PixelParent.gameObject.SetActive(false);
            int made = 0;
            while (_next < total && (made < budget || _pixelPool.Count > 0))
            {
                // Cells come back from the pool in sibling order and new ones are added last, so the k-th cell of the
                // picture is the k-th child the grid lays out.
                if (_pixelPool.Count == 0) made++;
                var image = GetPixel();
                var p = data.Pixels[_next / data.Height, _next % data.Height];
                image.color = new Color(p.R / 255f, p.G / 255f, p.B / 255f, 1f);
                _pixels.Add(image);
                _next++;
            }
            if (_next >= total)
            {
                _building = null;
                Bake(data);
            }
        }

        /// <summary>Lays the cells out now, draws them as one picture and hides the grid.</summary>
        private void Bake(PixelJigsawChapterData data)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(PixelParent);
            if (Baked == null) return;
            var rgba = new byte[data.Width * data.Height * 4];
            for (int i = 0; i < _pixels.Count; i++)
            {
                // Cell i is picture cell (i div height, i mod height); the texture's rows run from the top.
                int x = i / data.Height, y = i % data.Height;
                var c = _pixels[i].color;
                int o = (y * data.Width + x) * 4;
                rgba[o] = (byte)MathF.Round(c.r * 255f);
                rgba[o + 1] = (byte)MathF.Round(c.g * 255f);
                rgba[o + 2] = (byte)MathF.Round(c.b * 255f);
                rgba[o + 3] = 255;
            }
            var old = Baked.texture;
            var texture = Texture2D.FromPixels(data.Width, data.Height, rgba, "pixel_gallery");
            texture.filterBilinear = false;
            Baked.texture = texture;
            old?.ReleaseDeviceTexture(true);
            Baked.gameObject.SetActive(true);
            PixelParent.gameObject.SetActive(false);
        }

        protected override void Update() => BuildStep();

        /// <summary>One frame's share of a first opening's cells.</summary>
        public void BuildStep()
        {
            if (_building != null) BuildCells(SpawnBudget);
        }

        public void AddViewClickAction(Action<int> callback) => _onPartClick += callback;

        public void RemoveClickAction(Action<int> callback) => _onPartClick -= callback;

        public void ClearCurrentView()
        {
            _building = null;
            Baked?.gameObject.SetActive(false);
            // Last first, so the next opening takes them back in sibling order; hidden before the grid shows again.
            for (int i = _pixels.Count - 1; i >= 0; i--) ReleasePixel(_pixels[i]);
            PixelParent.gameObject.SetActive(true);
            foreach (var entry in _entryViews) ReleaseEntry(entry);
            _pixels.Clear();
            _entryViews.Clear();
        }

        public void Clear()
        {
            ClearCurrentView();
            _onPartClick = null;
        }

        public void OnViewClick(int index) => _onPartClick?.Invoke(index);

        /// <summary>The entry's look for a level of this chapter.</summary>
        public static EViewState StateOf(PixelJigsawChapterData data, PixelJigsawLevelData level)
        {
            if (data.FreeChoice) return level.Finished ? EViewState.Unlock : EViewState.Current;
            int f = data.GetFinishedLevel();
            return level.LevelID < f ? EViewState.Unlock : level.LevelID == f ? EViewState.Current : EViewState.Locked;
        }

        private void CreateEntry(PixelJigsawChapterData data)
        {
            foreach (var level in data.LevelData)
            {
                var entry = GetEntry();
                if (entry == null) return;
                entry.Init(level.LevelID, level.Anchor.X, level.Anchor.Y, StateOf(data, level), OnViewClick);
                const float half = PixelJigsawDefine.SizeX * PixelSize / 2f;
                entry.SelfTrans.anchoredPosition = new Vector2(level.Anchor.X * PixelSize + half, -level.Anchor.Y * PixelSize - half);
                entry.transform.SetAsLastSibling();
                _entryViews.Add(entry);
            }
        }

        private Image GetPixel()
        {
            if (_pixelPool.Count > 0)
            {
                var free = _pixelPool.Pop();
                free.gameObject.SetActive(true);
                return free;
            }
            var go = SceneObjectPool.Instance.SpawnSync(PixelObject, PixelParent);
            go.transform.localScale = Vector3.one;
            return go.GetComponent<Image>()!;
        }

        private void ReleasePixel(Image image)
        {
            image.color = Color.white;
            image.gameObject.SetActive(false);
            _pixelPool.Push(image);
        }

        private EntryView? GetEntry()
        {
            if (_pixelViewPool.Count > 0)
            {
                var free = _pixelViewPool.Pop();
                free.gameObject.SetActive(true);
                return free;
            }
            var template = ResManager.LoadAsset<GameObject>(EntryViewPath);
            if (template == null)
            {
                Debug.LogError("[JigsawSelect] the entry template " + EntryViewPath + " is missing");
                return null;
            }
            var go = SceneObjectPool.Instance.SpawnSync(template, EntryParent);
            go.transform.localScale = Vector3.one;
            var entry = go.GetComponent<EntryView>()!;
            entry.Bind();
            return entry;
        }

        private void ReleaseEntry(EntryView entry)
        {
            entry.Clear();
            entry.gameObject.SetActive(false);
            _pixelViewPool.Push(entry);
        }
    }
}

namespace UI.JigsawSelect
{
    /// <summary>
    /// The chapter selector (page 27): the chapter named by the first argument ("Pixel" at first; after a level, the
    /// chapter already held, with its finished levels), one entry per level; Back returns home.
    /// </summary>
    public sealed class JigsawSelectLogic : BasePage<JigsawSelectPage>, IStagedSetUp
    {
        /// <summary>How many set-up steps (frames) the page waits at most for its chapter's decoding.</summary>
        public const int PrepareStepsAtMost = 90;

        private PixelJigsawMode? _mode;
        private PixelJigsawChapterData? _chapterData;
        private int _setUpSteps;

        public PixelJigsawChapterData? ChapterData => _chapterData;
        public PartSelector Selector => UI.IamgePartSelectorPartSelector;

        protected override void OnCreate() => _mode = Logic.GameManager.Instance?.PixelJigsawMode;

        /// <summary>
        /// Made behind the curtain, the page has the chapter its first opening shows (the default one, when none is
        /// held) read in one step and decoded on a worker, and waits for it, so that the open does not decode it.
        /// </summary>
        public bool SetUpStep()
        {
            if (_mode == null) return true;
            if (_setUpSteps++ == 0)
            {
                if (_mode.DataManager.MapName != null) return true;
                _mode.DataManager.PrepareMap(PixelJigsawMode.DefaultChapter);
                return false;
            }
            return !_mode.DataManager.IsPreparing || _setUpSteps > PrepareStepsAtMost;
        }

        protected override void OnOpen(object[]? args)
        {
            if (_mode == null) return;
            string? asked = args is { Length: > 0 } ? args[0] as string ?? string.Empty : null;
            string held = _mode.DataManager.MapName ?? string.Empty;
            // The chapter is read again only for another name: reopening after a level keeps what was finished.
            if (_mode.DataManager.MapName == null || (asked != null && asked != held))
                _mode.LoadMap(asked ?? PixelJigsawMode.DefaultChapter);
            _chapterData = _mode.GetChapterData();
            Selector.Init(_chapterData);
            Selector.AddViewClickAction(OnPartViewClick);
        }

        protected override void AddEvent() => UI.BackButtonBtn.onClick.AddListener(OnCloseClick);

        protected override void RemoveEvent() => UI.BackButtonBtn.onClick.RemoveAllListeners();

        protected override void OnClose()
        {
            Selector.RemoveClickAction(OnPartViewClick);
            Selector.ClearCurrentView();
        }

        public void OnCloseClick() => ChangePage(UIType.HomePage, null);

        public void OnPartViewClick(int index) => _mode?.OnChapterLevelClick(index);
    }
}
