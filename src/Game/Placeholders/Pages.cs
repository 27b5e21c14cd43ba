using Services;

// Stand-ins for the page logics not built yet: each derives the base its page will have and shows its template.
// The home page's Play button changes scene to the classic play page, and the back key on the play page goes home.
namespace UI;

public sealed class ContinuousPuzzlePlayPageLogic : BasePage<ContinuousPuzzlePlayPageUI> { }
public sealed class PixelJigsawPlayPageLogic : BasePage<PixelJigsawPlayPageUI> { }
public sealed class CrushJigsawPlayPageLogic : BasePage<CrushJigsawPlayPageUI> { }
public sealed class PosMemoryPlayPageLogic : BasePage<PosMemoryPlayPageUI> { }

public sealed class JigsawSelectLogic : BasePage { }
