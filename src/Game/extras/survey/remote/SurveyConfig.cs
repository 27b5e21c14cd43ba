using Survey;

namespace Survey
{
    public enum EQuestionType
    {
        Single = 1,
        Multiple = 2,
        Input = 3,
    }

    public enum EOptionType
    {
        Normal = 1,
        /// <summary>An option with a free-text field.</summary>
        Input = 2,
    }

    /// <summary>The moment of play at which a survey's guide dialog may open.</summary>
    public enum EShowTiming
    {
        BackToHome = 1,
        StartGame = 2,
        EndGame = 3,
        Launcher = 4,
        BeforeGuide = 5,
    }
}

namespace Config
{
    /// <summary>One remote questionnaire: its audience, its dialogs' texts and its questions in page order.</summary>
    public sealed class SurveyConfig
    {
        public bool IsReleased;
        /// <summary>Entity tag of a fetched copy; empty in the shipped one.</summary>
        public string ETag = string.Empty;
        /// <summary>0: no survey.</summary>
        public int Id;
        public int StartLivingdays;
        public int EndLivingdays;
        public string[]? Country;
        public string[]? Language;
        public string minVersion = string.Empty;
        public string maxVersion = string.Empty;
        public string Campaign = string.Empty;
        public string MediaSource = string.Empty;
        public long StartTime;
        public long EndTime;
        public string ABTest = string.Empty;
        public bool WithGuide;
        public string StartTitle = string.Empty;
        public string StartContent = string.Empty;
        public string FinishTitle = string.Empty;
        public string FinishContent = string.Empty;
        public string MainTitle = string.Empty;
        public ShowTiming ShowTiming = new();
        public int RewardCount;
        public List<QuestionConfig> Question = new();
    }

    public sealed class ShowTiming
    {
        /// <summary>An <see cref="EShowTiming"/> value.</summary>
        public int Type;
        /// <summary>The least play count at which the trigger fires.</summary>
        public int Count;
    }

    public sealed class QuestionConfig
    {
        public int Id;
        /// <summary>An <see cref="EQuestionType"/> value.</summary>
        public int Type;
        public bool IsForce;
        /// <summary>The page showing the question; pages count from 1.</summary>
        public int PageId;
        public string Title = string.Empty;
        /// <summary>The question that follows; 0 ends the survey.</summary>
        public int NextId;
        public string PropertyId = string.Empty;
        public string TipInfo = string.Empty;
        public List<OptionConfig>? Options;
        public InputConfig? Input;
        /// <summary>Shuffle the options each time a controller is built.</summary>
        public bool Random;
    }

    public sealed class OptionConfig
    {
        public int Id;
        /// <summary>An <see cref="EOptionType"/> value.</summary>
        public int Type;
        public string Content = string.Empty;
        /// <summary>For a single choice, the question that follows this option; 0 falls back to the question's.</summary>
        public int NextId;
        public string PropertyId = string.Empty;
        public string PropertyValue = string.Empty;
        public bool StayInRandom;
        /// <summary>The exclusive option of a multiple choice ("none of these").</summary>
        public bool MultiSingleCheck;
    }

    public sealed class InputConfig
    {
        public string Content = string.Empty;
    }
}
