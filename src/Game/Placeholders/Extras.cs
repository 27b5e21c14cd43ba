using System.Collections;

// Stand-in for the first-launch questionnaire: it counts as finished.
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
