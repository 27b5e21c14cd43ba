// Stand-in for the home page's open argument.
namespace UI;

public sealed class HomeArgs
{
    public bool FromStartup;
}
