using System.Reflection;
using System.Reflection.Emit;
using Logic;

namespace Game.Tests.Startup;

/// <summary>
/// The application object's frame tick, after-frame touch check and start-up time limits, read from the compiled
/// methods: most managers ticked here do nothing yet, so the order is checked on the calls themselves rather than on
/// their effects.
/// </summary>
public sealed class CompiledOrderTests
{
    // The field each step reads (and skips while it is empty), then the step it calls.
    private static readonly string[] TickOrder =
    {
        "GuideManager.Update",
        "BasicModule.OnUpdate",
        "ClearPuzzleMode.OnUpdate", "PixelJigsawMode.OnUpdate", "ContinuousPuzzleMode.OnUpdate",
        "PosMemoryMode.OnUpdate", "ClearPuzzleJigsawMode.OnUpdate", "HatTrickMode.OnUpdate",
        "BoardMemoryModule.OnUpdate", "Rank4FillMode.OnUpdate", "MultiBoardFillMode.OnUpdate",
        "VibrateMgr.OnUpdate",
        "BrainTrainingMgr.OnUpdate",
        "TimerMgr.OnUpdate",
        "AdMgr.OnUpdate",
    };

    [Fact]
    public void EveryFrameTicksTheManagersInTheirFixedOrderEachOnce() => Assert.Equal(TickOrder, StepsOf("Update"));

    [Fact]
    public void AfterTheFrameTheTouchCountIsReadOnceAndTheInterstitialAskedAtMostOnce()
    {
        Assert.Equal(new[] { "Input.get_touchCount", "AdMgr.UserTouch" }, StepsOf("LateUpdate"));
        Assert.False(Loops("LateUpdate"));
    }

    [Fact]
    public void TheKitWaitIsRunUnderTheTimeLimit()
    {
        var calls = CalleesOf(MoveNextOf("Init"));
        int at = calls.IndexOf("GameABTest.Init");
        Assert.True(at >= 0, "Init does not call GameABTest.Init");
        Assert.Equal("GameManager.WaitWithLimit", calls.Skip(at + 1).First(c => !c.StartsWith("String.", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheConsentWaitRunsToItsEndWithoutTheTimeLimit()
    {
        var calls = CalleesOf(MoveNextOf("ShowPrivacyDlg"));
        Assert.Contains("PrivacyManager.WaitCheckPrivacyPolicy", calls);
        Assert.DoesNotContain("GameManager.WaitWithLimit", calls);
    }

    // ---- a small reader of the method bodies ----

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static MethodInfo Method(string name) =>
        typeof(GameManager).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;

    /// <summary>The body of a stepwise routine: the compiler's state machine step.</summary>
    private static MethodInfo MoveNextOf(string routine) =>
        typeof(GameManager).GetNestedTypes(BindingFlags.NonPublic)
            .Single(t => t.Name.StartsWith($"<{routine}>", StringComparison.Ordinal))
            .GetMethod("MoveNext", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

    private static List<string> CalleesOf(MethodInfo m) =>
        Read(m)
            .Where(x => x.Code == OpCodes.Call || x.Code == OpCodes.Callvirt)
            .Select(x => m.Module.ResolveMethod(x.Operand)!)
            .Select(c => $"{c.DeclaringType!.Name}.{c.Name}")
            .ToList();

    private readonly record struct Instruction(OpCode Code, int Offset, int Operand, int Next);

    private static IEnumerable<Instruction> Read(MethodInfo method)
    {
        var il = method.GetMethodBody()!.GetILAsByteArray()!;
        int i = 0;
        while (i < il.Length)
        {
            int start = i;
            short value = il[i++];
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var code = Codes[value];
            int operand = 0;
            switch (code.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: operand = (sbyte)il[i]; i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: operand = BitConverter.ToInt32(il, i); i += 4; break;
            }
            yield return new Instruction(code, start, operand, i);
        }
    }

    /// <summary>Each call of the method as "field.Method" (the field last read before it) or "Type.Method".</summary>
    private static List<string> StepsOf(string name)
    {
        var m = Method(name);
        var steps = new List<string>();
        FieldInfo? lastField = null;
        foreach (var x in Read(m))
        {
            if (x.Code == OpCodes.Ldfld) lastField = m.Module.ResolveField(x.Operand);
            if (x.Code != OpCodes.Call && x.Code != OpCodes.Callvirt) continue;
            var callee = m.Module.ResolveMethod(x.Operand)!;
            steps.Add(lastField != null ? $"{lastField.Name}.{callee.Name}" : $"{callee.DeclaringType!.Name}.{callee.Name}");
            lastField = null;
        }
        return steps;
    }

    /// <summary>True when a branch of the method jumps back, that is when it loops.</summary>
    private static bool Loops(string name) =>
        Read(Method(name)).Any(x =>
            (x.Code.OperandType == OperandType.ShortInlineBrTarget || x.Code.OperandType == OperandType.InlineBrTarget)
            && x.Next + x.Operand <= x.Offset);
}
