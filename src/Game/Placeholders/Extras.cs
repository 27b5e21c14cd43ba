using System.Collections;
using Engine;
using UI;

// Stand-ins for the first-launch questionnaire (it counts as finished) and the pet views that page views bind.
namespace Extras;

public sealed class LocalSurveyManager
{
    public void Init()
    {
    }

    public IEnumerator CheckLocalSurvey()
    {
        yield break;
    }
}

[AutoGenerateUIComponent("PetView")]
public sealed class PetView : MonoBehaviour { }

[AutoGenerateUIComponent("PetController")]
public sealed class ResultPagePetController : MonoBehaviour { }

// ---- added for brain (the Trek page's pet): the pet view's play-page members, over the still dog ----

/// <summary>One dog motion: the dog-motion table's id and the animation name.</summary>
public sealed class PetAnimInfo
{
    public int Id;
    public string AnimName;

    public PetAnimInfo(int id, string animName)
    {
        Id = id;
        AnimName = animName;
    }
}

public static class PetViewPlayPage
{
    extension(PetView view)
    {
        public void Init(string petName) => view.HideDialogBox();

        public void SetBtnState(bool enable)
        {
        }

        public void EnableGameMask(bool enable)
        {
        }

        /// <summary>The still dog plays the default motion at once, looping, when its skeletons have it.</summary>
        public void SetDefaultAnim(List<PetAnimInfo> motions, int priority) => Play(view, motions, true);

        public void AddAnim(List<PetAnimInfo> motions, int priority, bool loop, Action<int>? onFinish) => Play(view, motions, loop);

        public void Tick()
        {
        }

        public void Clear()
        {
        }
    }

    private static void Play(PetView view, List<PetAnimInfo> motions, bool loop)
    {
        if (motions.Count == 0 || motions[0].AnimName.Length == 0) return;
        foreach (var ske in view.GetComponentsInChildren<SkeletonGraphic>(true))
        {
            if (ske.skeletonData?.FindAnimation(motions[0].AnimName) == null || !ske.valid) continue;
            ske.AnimationState.SetAnimation(0, motions[0].AnimName, loop);
            if (!loop) ske.AnimationState.AddAnimation(0, "idle", true, 0f);
        }
    }
}
