using Engine;
using Store;
using Utils;

namespace UI;

/// <summary>
/// The guides' records in the save tree: per guide whether it is finished and the last step reached, the classic
/// tutorial's offer flag and the settings red-point flag; and the questions that decide those two offers.
/// Changes stay in memory until the save store is written.
/// </summary>
public sealed class GuideStoreManager
{
    /// <summary>Installs from this version on are new players for the classic tutorial offer.</summary>
    private static readonly VersionTools.FourPartVersion _newGuideStartVersion = new(1, 0, 7);

    /// <summary>The highest score of a game over that still offers the classic tutorial to a new player.</summary>
    public const int NewUserShowTipScoreLimit = 800;

    /// <summary>The highest best score that still shows an older player the settings red point.</summary>
    public const int OldUserShowNewGuideBestScoreLimit = 3000;

    private GuideDataStore _store = null!;
    private Action? _onGuideFinish;

    /// <summary>The version that divides new players from older ones.</summary>
    public static VersionTools.FourPartVersion NewGuideStartVersion => _newGuideStartVersion;

    /// <summary>
    /// Binds the save tree's guide section. A tree without one, or with parts of it missing, gets fresh parts, so
    /// every guide starts unfinished.
    /// </summary>
    public void Init()
    {
        var root = StoreRoot.Inst;
        if (root.Guide == null)
        {
            Debug.LogWarning("[GuideStore] The save has no guide section; starting a fresh one");
            root.Guide = new GuideDataStore();
        }
        _store = root.Guide;
        if (_store.ElementData == null)
        {
            Debug.LogWarning("[GuideStore] The guide section has no element list; starting a fresh one");
            _store.ElementData = new List<GuideElementData>();
        }
        int empty = _store.ElementData.RemoveAll(e => e == null);
        if (empty > 0) Debug.LogWarning($"[GuideStore] Dropped {empty} empty guide elements");
        _store.TraditionalGuideStore ??= new TraditionalGuideStore();
    }

    public void Release()
    {
    }

    /// <summary><c>Finished</c> of the first element of the guide; false when it has none.</summary>
    public bool IsGuideFinished(EGuideType type)
    {
        foreach (var element in _store.ElementData)
        {
            if (element.Id == (int)type) return element.Finished;
        }
        return false;
    }

    /// <summary>
    /// Marks every element of the guide finished, or appends a finished one when it has none; then the finish
    /// listeners run (also when the guide was finished already).
    /// </summary>
    public void SetGuideFinish(EGuideType type)
    {
        bool found = false;
        foreach (var element in _store.ElementData)
        {
            if (element.Id != (int)type) continue;
            element.Finished = true;
            found = true;
        }
        if (!found) AddGuideStore((int)type, true, 0);
        RunFinishListeners();
    }

    /// <summary>Stores the step reached in every element of the guide, or appends an unfinished one with it.</summary>
    public void SetStep(EGuideType type, int step)
    {
        bool found = false;
        foreach (var element in _store.ElementData)
        {
            if (element.Id != (int)type) continue;
            element.Info = step;
            found = true;
        }
        if (!found) AddGuideStore((int)type, false, step);
    }

    /// <summary>The step of the first element of the guide; a guide without one gets a fresh element at step 0.</summary>
    public int GetStep(EGuideType type)
    {
        foreach (var element in _store.ElementData)
        {
            if (element.Id == (int)type) return element.Info;
        }
        AddGuideStore((int)type, false, 0);
        return 0;
    }

    public GuideElementData AddGuideStore(int id, bool finish, int step)
    {
        var element = new GuideElementData { Id = id, Finished = finish, Info = step };
        _store.ElementData.Add(element);
        return element;
    }

    /// <summary>Adds a callback run whenever a guide is marked finished.</summary>
    public void AddGuideFinishedListener(Action action) => _onGuideFinish += action;

    public void RemoveGuideFinishedListener(Action action) => _onGuideFinish -= action;

    public bool IsTraditionalPopupHasChecked() => _store.TraditionalGuideStore.PopupHasChecked;

    public void SetTraditionalPopupHasChecked(bool hasChecked) => _store.TraditionalGuideStore.PopupHasChecked = hasChecked;

    public bool IsRedPointSettingAllowed() => !_store.TraditionalGuideStore.RedPointNotAllowed;

    public void SetSettingRedPointAllowed(bool allowed) => _store.TraditionalGuideStore.RedPointNotAllowed = !allowed;

    /// <summary>A new player for the classic tutorial offer: a game over of at most 800 on an install of 1.0.7 or later.</summary>
    public bool IsNewUserForPopup(int score, VersionTools.FourPartVersion installVersion) =>
        score <= NewUserShowTipScoreLimit && installVersion >= _newGuideStartVersion;

    /// <summary>An older player for the settings red point: a best score of at most 3000 on an install before 1.0.7.</summary>
    public bool IsOldUserForRedPoint(int bestScore, VersionTools.FourPartVersion installVersion) =>
        bestScore <= OldUserShowNewGuideBestScoreLimit && installVersion < _newGuideStartVersion;

    /// <summary>As above, for an install version as text (such as the environment's); a text that is no version is no new player.</summary>
    public bool IsNewUserForPopup(int score, string? installVersion) =>
        TryVersion(installVersion, out var version) && IsNewUserForPopup(score, version);

    /// <summary>As above, for an install version as text; a text that is no version is no older player.</summary>
    public bool IsOldUserForRedPoint(int bestScore, string? installVersion) =>
        TryVersion(installVersion, out var version) && IsOldUserForRedPoint(bestScore, version);

    private static bool TryVersion(string? text, out VersionTools.FourPartVersion version)
    {
        if (VersionTools.FourPartVersion.TryParse(text, out version)) return true;
        Debug.LogWarning($"[GuideStore] \"{text}\" is not an install version; neither offer applies");
        return false;
    }

    /// <summary>One listener that throws is logged; the guide stays finished and the other listeners still run.</summary>
    private void RunFinishListeners()
    {
        var listeners = _onGuideFinish;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                Debug.LogError($"[GuideStore] A guide-finished listener failed: {e.Message}");
                Debug.LogException(e);
            }
        }
    }
}
