namespace Survey;

/// <summary>The surveys this player finished, and those whose guide dialog was shown.</summary>
public sealed class SurveyStorage
{
    public List<int> CompleteId = new();
    public List<int> GuideId = new();

    public bool IsSurveyComplete(int id) => CompleteId.Contains(id);

    public void SetComplete(int id)
    {
        if (!CompleteId.Contains(id)) CompleteId.Add(id);
    }

    public bool HasShowGuide(int id) => GuideId.Contains(id);

    /// <summary>Marks the guide as shown; a mark already present is not added again.</summary>
    public void SetShowGuide(int id)
    {
        if (!GuideId.Contains(id)) GuideId.Add(id);
    }
}
