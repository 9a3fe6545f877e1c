// The smallest program that dies under Wine the way the game did: one property set through reflection often
// enough that the runtime emits its invoke stub, then collections until that member's reflection cache (and
// the stub) is freed. "plain" frees a dynamic method of its own the same way and survives.
//   WineCheck stub|plain
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

var mode = args.Length > 0 ? args[0] : "stub";
for (int round = 0; round < 5; round++)
{
    if (mode == "plain")
        Plain();
    else
        Stub();
    for (int i = 0; i < 3; i++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
Console.WriteLine($"{mode}: survived");

[MethodImpl(MethodImplOptions.NoInlining)]
static void Stub()
{
    var property = typeof(Holder).GetProperty(nameof(Holder.Value))!;
    var holder = new Holder();
    for (int i = 0; i < 4; i++)
        property.SetValue(holder, i);
}

[MethodImpl(MethodImplOptions.NoInlining)]
static void Plain()
{
    var method = new DynamicMethod("AddOne", typeof(int), [typeof(int)], typeof(object).Module, skipVisibility: true);
    var il = method.GetILGenerator();
    il.Emit(OpCodes.Ldarg_0);
    il.Emit(OpCodes.Ldc_I4_1);
    il.Emit(OpCodes.Add);
    il.Emit(OpCodes.Ret);
    if (method.CreateDelegate<Func<int, int>>()(41) != 42)
        throw new InvalidOperationException("the dynamic method did not run");
}

internal sealed class Holder
{
    public int Value { get; set; }
}
