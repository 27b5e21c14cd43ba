using System.Collections;
using Config;
using Engine;
using Engine.UI;
using Game.HatTrick.Data;
using Game.HatTrick.View;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Presentation;
using UI;
using Utils;
using HatTrickPlayPageLogic = UI.HatTrickPage.HatTrickPlayPageLogic;

namespace Game.HatTrick
{
    public static class HatTrickDefine
    {
        /// <summary>The level every game falls back to: the first row of the hat-trick table.</summary>
        public const int FirstLevel = 1;
        /// <summary>Swaps that always move hat 0 before the random ones.</summary>
        public const int FirstSwaps = 3;
    }

    /// <summary>One swap of two hats' places, by data index.</summary>
    public readonly record struct SwapRecord(int SwapId1, int SwapId2);

    /// <summary>A dealt game: the timings, the level data and the swaps in order.</summary>
    public sealed class HatSwapRet : IPoolObject
    {
        public float ObserveTime = 2.0f;
        public float HatAddTime = 1.0f;
        public float WaitTime = 1.0f;
        public int HatCount;
        public HatTrickLevelData? LevelData;
        public readonly List<SwapRecord> SwapRecords = new();

        public void OnSpawn() => SwapRecords.Clear();

        public void OnRecycle()
        {
        }

        /// <summary>A copy the view keeps for as long as its routine reads it.</summary>
        public HatSwapRet Copy()
        {
            var copy = new HatSwapRet { ObserveTime = ObserveTime, HatAddTime = HatAddTime, WaitTime = WaitTime, HatCount = HatCount, LevelData = LevelData };
            copy.SwapRecords.AddRange(SwapRecords);
            return copy;
        }
    }

    /// <summary>What a tap found under a hat.</summary>
    public sealed class HatResultRet : IPoolObject
    {
        public float AniTime = 1.0f;
        public int DataIndex = -1;
        public bool Success;

        public void OnSpawn()
        {
            DataIndex = -1;
            Success = false;
        }

        public void OnRecycle()
        {
            DataIndex = -1;
            Success = false;
        }
    }

    /// <summary>The pieces of a level and where their hats are.</summary>
    public static class HatTrickMapGenerator
    {
        /// <summary>Every shape id of the shape table, shuffled (Fisher-Yates from the last index down).</summary>
        public static List<int> CreateBlockIdPool(GameRandom random)
        {
            var pool = new List<int>();
            if (ConfBlockShape.Data != null)
            {
                foreach (var id in ConfBlockShape.Data.Keys) pool.Add(id);
            }
            for (int i = pool.Count - 1; i >= 1; i--)
            {
                int j = random.Range(0, i + 1);
                (pool[i], pool[j]) = (pool[j], pool[i]);
            }
            return pool;
        }

        public static HatTrickLevelData CreateMap(ConfHatTrick hatTrick, GameRandom random)
        {
            var pool = CreateBlockIdPool(random);
            int count = Math.Min(hatTrick.BlockNum, pool.Count);
            int answer = count > 0 ? random.Range(0, count) : -1;
            var entries = new HatTrickEntry[Math.Max(0, count)];
            for (int i = 0; i < entries.Length; i++)
            {
                entries[i] = new HatTrickEntry { DataIndex = i, BlockId = pool[i], Color = i, IsAnswer = i == answer, Pos = i };
            }
            return new HatTrickLevelData { Entries = entries };
        }
    }

    /// <summary>The swaps of a dealt game and the answer under a tapped hat.</summary>
    public sealed class HatTrickHandler
    {
        public void Load(HatTrickLevelData data, ConfHatTrick hatTrick, GameRandom random, HatSwapRet ret)
        {
            int n = data.Entries.Length;
            if (n >= 2)
            {
                for (int i = 0; i < HatTrickDefine.FirstSwaps; i++) Swap1AndRandom(data, random, ret);
                for (int i = HatTrickDefine.FirstSwaps; i < hatTrick.ExchangeTimes; i++) SwapRandom(data, random, ret);
            }
            ret.LevelData = data;
            ret.HatCount = n;
            ret.WaitTime = hatTrick.ExchangeDuration;
        }

        private static void Swap1AndRandom(HatTrickLevelData data, GameRandom random, HatSwapRet ret)
        {
            int j = random.Range(1, data.Entries.Length);
            Exchange(data, 0, j, ret);
        }

        private static void SwapRandom(HatTrickLevelData data, GameRandom random, HatSwapRet ret)
        {
            int n = data.Entries.Length;
            int a = random.Range(0, n - 1);
            int b = random.Range(a + 1, n);
            Exchange(data, a, b, ret);
        }

        private static void Exchange(HatTrickLevelData data, int a, int b, HatSwapRet ret)
        {
            (data.Entries[a].Pos, data.Entries[b].Pos) = (data.Entries[b].Pos, data.Entries[a].Pos);
            ret.SwapRecords.Add(new SwapRecord(a, b));
        }

        public void CheckResult(HatTrickLevelData data, int selectedId, HatResultRet ret)
        {
            ret.DataIndex = selectedId;
            ret.Success = selectedId >= 0 && selectedId < data.Entries.Length && data.Entries[selectedId].IsAnswer;
        }
    }

    /// <summary>HatTrick's entry object: no state machine; a controller per visit of its page.</summary>
    public sealed class HatTrickMode : Common.ISideMode
    {
        private HatTrickDataManager _dataManager = null!;
        private HatTrickHandler _handler = null!;
        private GameRandom _random = null!;

        public HatTrickGameController? Controller { get; private set; }
        public HatTrickDataManager DataManager => _dataManager;

        public void Init()
        {
            _handler = new HatTrickHandler();
            _random = Common.SideModeRandom.Create();
            _dataManager = new HatTrickDataManager();
        }

        /// <summary>A new controller over the page (which must be HatTrick's); no game starts yet.</summary>
        public void EnterMode(BasePage ui)
        {
            if (ui is not HatTrickPlayPageLogic page) return;
            Controller = new HatTrickGameController();
            Controller.Init(page, _handler, _dataManager, _random);
        }

        public void ExitMode()
        {
            Controller?.Clear();
            Controller = null;
        }

        public void OnUpdate() => Controller?.Tick();
    }

    /// <summary>What a HatTrick game needs of its view.</summary>
    public interface IHatTrickView
    {
        void Init(HatSwapRet ret);
        int TakeSelectHatId();
        void ShowResult(HatResultRet ret);
        void Clear();
    }

    /// <summary>One visit of HatTrick's page: deals levels and answers taps.</summary>
    public sealed class HatTrickGameController
    {
        private GameRandom _random = null!;
        private HatTrickDataManager _dataManager = null!;

        public HatTrickHandler Handler { get; private set; } = null!;
        public IHatTrickView View { get; private set; } = null!;
        public HatTrickPlayPageLogic? GameUI { get; private set; }
        /// <summary>What the last tap found.</summary>
        public HatResultRet? LastResult { get; private set; }

        public void Init(HatTrickPlayPageLogic? ui, HatTrickHandler handler, HatTrickDataManager dataManager, GameRandom random, IHatTrickView? view = null)
        {
            GameUI = ui;
            Handler = handler;
            _dataManager = dataManager;
            _random = random;
            View = view ?? ui?.GetGameView() ?? throw new ArgumentNullException(nameof(ui), "HatTrick needs its page or a view");
        }

        /// <summary>Deals a level; an id the table lacks deals row 1 (and is stored as 1).</summary>
        public void EnterGame(int levelId)
        {
            var row = ConfHatTrick.Get(levelId);
            if (row == null)
            {
                levelId = HatTrickDefine.FirstLevel;
                row = ConfHatTrick.Get(levelId);
                if (row == null)
                {
                    Debug.LogError("[HatTrick] the hat-trick table has no row 1; no game is dealt");
                    return;
                }
            }
            var map = HatTrickMapGenerator.CreateMap(row, _random);
            _dataManager.SetMap(levelId, map);
            var ret = ObjectPool<HatSwapRet>.Get();
            Handler.Load(map, row, _random, ret);
            View.Init(ret);
            GameUI?.SetLevel(levelId);
            ObjectPool<HatSwapRet>.Release(ret);
        }

        public void Restart()
        {
            View.Clear();
            EnterGame(_dataManager.LevelId);
        }

        /// <summary>Answers every tap made since the last tick, in order.</summary>
        public void Tick()
        {
            for (int id = View.TakeSelectHatId(); id >= 0; id = View.TakeSelectHatId()) CheckResult(id);
        }

        private void CheckResult(int id)
        {
            var map = _dataManager.Map;
            if (map == null) return;
            var ret = new HatResultRet { AniTime = 1.0f };
            Handler.CheckResult(map, id, ret);
            LastResult = ret;
            View.ShowResult(ret);
        }

        public void Clear() => View.Clear();
    }
}

namespace Game.HatTrick.Data
{
    /// <summary>One piece of a level: its shape and colour, whether it is the one to find, and its hat's place.</summary>
    public sealed class HatTrickEntry
    {
        public int DataIndex;
        public int BlockId;
        public int Color;
        public bool IsAnswer;
        public int Pos;
    }

    public sealed class HatTrickLevelData
    {
        public HatTrickEntry[] Entries = [];

        public HatTrickEntry? Answer => Array.Find(Entries, e => e.IsAnswer);
    }

    public sealed class HatTrickDataManager
    {
        private int _levelId = HatTrickDefine.FirstLevel;
        private HatTrickLevelData? _map;

        public int LevelId => _levelId;
        public HatTrickLevelData? Map => _map;

        public void SetMap(int levelId, HatTrickLevelData map)
        {
            _levelId = levelId;
            _map = map;
        }
    }
}

namespace Game.HatTrick.View
{
    /// <summary>The places of the hats: one group of slots for each of 3, 4 and 5 pieces.</summary>
    public sealed class HatGameViewLayout : MonoBehaviour
    {
        public Transform layout3 = null!;
        public Transform layout4 = null!;
        public Transform layout5 = null!;
        private Transform? _activeLayout;

        public void Init(int itemCount)
        {
            layout3.gameObject.SetActive(false);
            layout4.gameObject.SetActive(false);
            layout5.gameObject.SetActive(false);
            _activeLayout = itemCount switch { 3 => layout3, 4 => layout4, 5 => layout5, _ => null };
            _activeLayout?.gameObject.SetActive(true);
        }

        public Transform GetSlot(int index) =>
            _activeLayout != null && index >= 0 && index < _activeLayout.childCount ? _activeLayout.GetChild(index) : transform;
    }

    /// <summary>A slot view with a hat over its piece; each hat answers one tap once taps are on.</summary>
    public sealed class HatView : SlotView
    {
        public Image hat = null!;
        public Button hatBtn = null!;
        private Action<int>? _clickAction;
        private bool _hatClickEnable;
        private bool _bound;

        public bool HatClickEnable => _hatClickEnable;

        public override void Init(int id, float scaleFactor, EPlaceMode placeMode)
        {
            base.Init(id, scaleFactor, placeMode);
            if (!_bound && hatBtn != null)
            {
                // A copy of the template may share the template's click event; each hat answers only its own taps.
                hatBtn.onClick = new Button.ButtonClickedEvent();
                hatBtn.onClick.AddListener(OnHatClick);
                _bound = true;
            }
            _hatClickEnable = false;
        }

        public void OnHatClick()
        {
            if (!_hatClickEnable) return;
            _hatClickEnable = false;
            _clickAction?.Invoke(id);
        }

        public void SetHatClickEnable(bool enable) => _hatClickEnable = enable;

        public void AddClickListener(Action<int> callback) => _clickAction += callback;

        /// <summary>Shows the entry's shape in its colour (its own bricks; the shared shape stays as it is) with the hat hidden.</summary>
        public void SetViewShape(HatTrickEntry entry)
        {
            var slot = new BlockSlot(id);
            slot.ResetBlockId(entry.BlockId, entry.Color);
            if (!slot.IsEmpty) FillZone(slot.Shape, false, 0f, false);
            if (hat != null) hat.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// HatTrick's view: the pieces under their hats in the layout of their count, the piece to find apart, the swap
    /// routine, and the lifting of tapped hats. It keeps its own copy of the dealt record until it is cleared.
    /// </summary>
    public sealed class HatTrickGameView : MonoBehaviour, IHatTrickView
    {
        public const float HatDropScale = 2f;

        public HatGameViewLayout layout = null!;
        public GameObject template = null!;
        public HatView answer = null!;
        /// <summary>The scale of the pieces in their slots.</summary>
        public float pieceScale = 1f;

        private List<HatView> _hatViews = new();
        private readonly Queue<int> _selectedHats = new();
        private HatSwapRet? _record;

        public IReadOnlyList<HatView> HatViews => _hatViews;
        /// <summary>Whether the swap routine has finished and the hats take taps.</summary>
        public bool SwapsDone { get; private set; }
        public HatSwapRet? Record => _record;

        public void Init(HatSwapRet ret)
        {
            _record = ret.Copy();
            SwapsDone = false;
            CreateViews(_record);
            ShowAnswer(_record);
            StartCoroutine(PlaySwap(_record));
        }

        private void CreateViews(HatSwapRet ret)
        {
            _hatViews = new List<HatView>();
            layout.Init(ret.HatCount);
            var entries = ret.LevelData?.Entries ?? [];
            for (int i = 0; i < entries.Length; i++)
            {
                var go = Instantiate(template, layout.GetSlot(i));
                go.SetActive(true);
                var rect = (RectTransform)go.transform;
                rect.anchoredPosition = Vector2.zero;
                // The hats move between the places: drawn after every place's pad, not under the pads of later places.
                rect.SetParent(transform, true);
                var view = go.GetComponent<HatView>()!;
                view.Init(i, pieceScale, EPlaceMode.Manual);
                view.SetViewShape(entries[i]);
                view.DisableDrag();
                view.AddClickListener(OnHatClick);
                _hatViews.Add(view);
            }
        }

        private void ShowAnswer(HatSwapRet ret)
        {
            if (answer == null) return;
            answer.Init(-1, pieceScale, EPlaceMode.Manual);
            var entry = ret.LevelData?.Answer;
            if (entry != null) answer.SetViewShape(entry);
            answer.DisableDrag();
        }

        private void OnHatClick(int id) => _selectedHats.Enqueue(id);

        /// <summary>The next tapped hat not yet taken, or -1.</summary>
        public int TakeSelectHatId() => _selectedHats.Count > 0 ? _selectedHats.Dequeue() : -1;

        public void ShowResult(HatResultRet ret) => StartCoroutine(PlayResult(ret));

        public void Clear()
        {
            StopAllCoroutines();
            foreach (var view in _hatViews)
            {
                view.hat.DOKill();
                view.transform.DOKill();
                Destroy(view.gameObject);
            }
            _hatViews.Clear();
            _selectedHats.Clear();
            _record = null;
            SwapsDone = false;
        }

        private IEnumerator PlaySwap(HatSwapRet ret)
        {
            foreach (var view in _hatViews)
            {
                view.SetHatClickEnable(false);
                SetPieceVisible(view, true);
                view.hat.gameObject.SetActive(false);
            }
            yield return WaitForTool.Seconds(ret.ObserveTime);
            foreach (var view in _hatViews)
            {
                var hat = view.hat;
                var piece = view;
                hat.transform.localScale = new Vector3(HatDropScale, HatDropScale, 1f);
                hat.alpha = 0f;
                hat.gameObject.SetActive(true);
                hat.transform.DOScale(1f, ret.HatAddTime).SetTarget(hat);
                hat.DOFade(1f, ret.HatAddTime).SetTarget(hat).OnComplete(() => SetPieceVisible(piece, false));
            }
            yield return WaitForTool.Seconds(ret.HatAddTime);
            foreach (var swap in ret.SwapRecords)
            {
                if (swap.SwapId1 >= _hatViews.Count || swap.SwapId2 >= _hatViews.Count) continue;
                var a = _hatViews[swap.SwapId1].transform;
                var b = _hatViews[swap.SwapId2].transform;
                Vector3 pa = a.position, pb = b.position;
                a.DOMove(pb, ret.WaitTime);
                b.DOMove(pa, ret.WaitTime);
                yield return WaitForTool.Seconds(ret.WaitTime);
            }
            yield return null;
            foreach (var view in _hatViews) view.SetHatClickEnable(true);
            SwapsDone = true;
        }

        private IEnumerator PlayResult(HatResultRet ret)
        {
            if (ret.DataIndex < 0 || ret.DataIndex >= _hatViews.Count) yield break;
            var view = _hatViews[ret.DataIndex];
            var hat = view.hat;
            SetPieceVisible(view, true);
            hat.transform.localScale = Vector3.one;
            hat.alpha = 1f;
            hat.gameObject.SetActive(true);
            hat.transform.DOScale(HatDropScale, ret.AniTime).SetTarget(hat);
            hat.DOFade(0f, ret.AniTime).SetTarget(hat).OnComplete(() => hat.gameObject.SetActive(false));
            yield return WaitForTool.Seconds(ret.AniTime);
        }

        private static void SetPieceVisible(HatView view, bool visible) => view.Draggable.gameObject.SetActive(visible);
    }
}
