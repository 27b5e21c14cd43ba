/*
 * Holds small independent records of the save: pet, popups, settings, update dialog, daily and
 * all-time results, survey, training days and first-round boards. They share no state, and each
 * has its own Reset. In DailyGameStore and GlobalGameStore it does nothing, so their counts
 * outlive a reset. The settings, survey and training records repeat their Reset values as field
 * initializers, so both places must be changed together.
 */
namespace Store;

public class PetDataStore : IStoreData
{
    public string? PetName;
    public bool HasNamedPet;
    public bool NeedShowDialogTip;

    public void Reset()
    {
        // The default name comes from Reset, not from construction: a new record has a null
        // PetName.
        PetName = "puppy";
        HasNamedPet = false;
        NeedShowDialogTip = false;
    }
}

public class PopupDataStore : IStoreData
{
    public RateUsPopupData RateUsData;
    public AttPopupData AttData;

    public PopupDataStore()
    {
        RateUsData = new RateUsPopupData();
        AttData = new AttPopupData();
    }

    public void Reset()
    {
        // A null child is created first, so a record that lacks one can still be reset.
        RateUsData ??= new RateUsPopupData();
        AttData ??= new AttPopupData();
        RateUsData.Reset();
        AttData.Reset();
    }
}

public class RateUsPopupData
{
    public int ShowRateUsCount;
    public DateTime LastShowDay;
    public bool IsRated;

    public RateUsPopupData() => Reset();

    public void Reset()
    {
        ShowRateUsCount = 0;
        // With no showing recorded, the day is the smallest DateTime, which no real date precedes.
        LastShowDay = DateTime.MinValue;
        IsRated = false;
    }
}

public class AttPopupData
{
    public bool IsAllow;
    public int LastShowRangeId;

    public void Reset()
    {
        IsAllow = false;
        LastShowRangeId = 0;
    }
}

public class SettingsDataStore : IStoreData
{
    public bool IsSoundOn = true;
    public bool IsMusicOn = true;
    public bool IsVibrate = true;
    public bool IsNotifyOn = true;

    public void Reset()
    {
        IsSoundOn = true;
        IsMusicOn = true;
        IsVibrate = true;
        IsNotifyOn = true;
    }
}

public class VersionUpdateDataStore : IStoreData
{
    public bool HasShowDialog;

    public void Reset() => HasShowDialog = false;
}

/// <summary>Finished classic games of one day.</summary>
public class DailyGameStore : IStoreData
{
    public int DayId;
    public int FinishedCount;

    /// <summary>Keeps the counters (they follow their own day).</summary>
    public void Reset()
    {
    }

    /// <summary>
    /// Days are not compared here: the caller decides when a day has changed, and passing the same
    /// day clears the count too. With DayId 10 and FinishedCount 4, ResetDaily(11) leaves 11 and 0.
    /// </summary>
    public void ResetDaily(int newDayId)
    {
        DayId = newDayId;
        FinishedCount = 0;
    }
}

/// <summary>All-time classic results.</summary>
public class GlobalGameStore : IStoreData
{
    public int BestScore;
    public int FinishedCount;

    /// <summary>Keeps the all-time results.</summary>
    public void Reset()
    {
    }
}

/// <summary>Answers of the first-launch questionnaire.</summary>
public class LocalSurveyData : IStoreData
{
    public int CurrentProgress = 1;
    public bool Finished;
    /// <summary>
    /// −1 marks a question without an answer, so it must stay distinct from the answer values.
    /// </summary>
    public int AgeAnswer = -1;
    public int GenderAnswer = -1;
    public int EverPlayed = -1;

    public void Reset()
    {
        CurrentProgress = 1;
        Finished = false;
        AgeAnswer = -1;
        GenderAnswer = -1;
        EverPlayed = -1;
    }
}

/// <summary>The training hub's day markers.</summary>
public class BrainTrainingStore : IStoreData
{
    /// <summary>
    /// The day markers start at −1, not 0, while GroupFinishedDayCount is a count and starts at 0.
    /// </summary>
    public long DayId = -1;
    public long FirstEnterPageDay = -1;
    public long LatestEnterPageDay = -1;
    public long LatestLevelStartDay = -1;
    public long LatestLevelFinishDay = -1;
    public long LatestGroupFinishDay = -1;
    public long LatestRefreshDay = -1;
    public long GroupFinishedDayCount;

    public void Reset()
    {
        DayId = -1;
        FirstEnterPageDay = -1;
        LatestEnterPageDay = -1;
        LatestLevelStartDay = -1;
        LatestLevelFinishDay = -1;
        LatestGroupFinishDay = -1;
        LatestRefreshDay = -1;
        GroupFinishedDayCount = 0;
    }
}

/// <summary>Progress through the first-round preset boards.</summary>
public class FirstRoundStore : IStoreData
{
    /// <summary>
    /// These are properties, unlike the public fields of the other records here, so code that walks
    /// the records by reflection must handle both.
    /// </summary>
    public int ManifestHash { get; set; }
    public string[] MapList { get; set; } = Array.Empty<string>();
    public int CurrentIndex { get; set; }

    public void Reset()
    {
        ManifestHash = 0;
        MapList = Array.Empty<string>();
        CurrentIndex = 0;
    }
}
