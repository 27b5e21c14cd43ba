namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Debug.Level = Engine.LogType.Log;
        Engine.Debug.Log("BlockGame starting");
        return 0;
    }
}
