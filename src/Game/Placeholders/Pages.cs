using Services;

// Stand-ins for the page logics not built yet: each derives the base its page will have and shows its template.
// The home page's Play button changes scene to the classic play page, and the back key on the play page goes home.
namespace UI;

public sealed class Rank4FillPlayPageLogic : BasePage<Rank4FillPlayPageUI> { }
public sealed class MultiBoardFillPlayPageLogic : BasePage<MultiBoardFillPlayPageUI> { }
public sealed class BlockMemoryPlayPageLogic : BasePage<BlockMemoryPlayPageUI> { }

public sealed class HatTrickPlayPageLogic : BasePage<HatTrickPlayPage> { }
public sealed class BoardMemoryPlayPageLogic : BasePage<BoardMemoryPlayPage> { }
public sealed class BlockMemoryResultLogic : BaseDialog<BlockMemoryResult> { }
