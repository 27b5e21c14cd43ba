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
