// The fixed pool of entry points: entry point k forwards to the record at index k.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Framework.Bindings;

public sealed unsafe partial class TryCatch
{
    /// <summary>Fills the pool with func0 to func99, in that order.</summary>
    public static void InitFuncList()
    {
        // Position in funcList is the whole link between a record and its code. The constructor
        // adds the record to list, then takes funcList[list.Count - 1], and func k later looks up
        // list[k], so both sides agree only while index k holds the address of func k. For the
        // first record list.Count is 1, index 0 gives func0, and func0 reads list[0], which is
        // that same record.
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func0);
        // Two casts happen here. The address of an UnmanagedCallersOnly method can be taken only
        // as an unmanaged function pointer, and its convention and signature must match the
        // method's own: Cdecl, one nint in, an int out. The result then becomes nint because C#
        // does not allow a function pointer as a generic type argument, so List<nint> has to hold
        // plain addresses. The constructor casts back to the same pointer type before storing it
        // in luaCsFunc.
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func1);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func2);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func3);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func4);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func5);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func6);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func7);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func8);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func9);
        // From here on, mind the offset of one between counting records and numbering functions:
        // this is the eleventh Add, at index 10, and it serves the eleventh record made, for which
        // list.Count - 1 is 10.
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func10);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func11);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func12);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func13);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func14);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func15);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func16);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func17);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func18);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func19);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func20);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func21);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func22);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func23);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func24);
        // Nothing checks the order of these lines, since each address has the same type. If func25
        // and func26 were swapped, the code would still compile and run, but the record at index
        // 25 would receive func26 and its member would run the handler of the record at index 26.
        // If a line were dropped, each later address would move down by one and be off in the same
        // way.
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func25);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func26);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func27);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func28);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func29);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func30);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func31);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func32);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func33);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func34);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func35);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func36);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func37);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func38);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func39);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func40);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func41);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func42);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func43);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func44);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func45);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func46);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func47);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func48);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func49);
        // This method only appends and never clears, so it must run once. Both callers, the
        // constructor and EntryPoint, guard it with a check that funcList is empty. A second run
        // would bring the count to 200 with func0 again at index 100; the 101st record would then
        // pass the constructor's limit check, take func0, and run the handler of the first record
        // instead of its own.
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func50);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func51);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func52);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func53);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func54);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func55);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func56);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func57);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func58);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func59);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func60);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func61);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func62);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func63);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func64);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func65);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func66);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func67);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func68);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func69);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func70);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func71);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func72);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func73);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func74);
        // The addresses stay valid without any bookkeeping: they point at static methods, so there
        // is no delegate object that must be kept alive against garbage collection. That is also
        // why ReleaseAll can clear list and leave funcList filled. The next constructor call finds
        // a count other than zero, skips this method and reuses the addresses already here.
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func75);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func76);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func77);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func78);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func79);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func80);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func81);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func82);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func83);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func84);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func85);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func86);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func87);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func88);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func89);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func90);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func91);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func92);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func93);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func94);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func95);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func96);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func97);
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func98);
        // With this line funcList.Count reaches 100, and that count, not PoolSize, is the limit
        // the constructor tests; PoolSize only sets the initial capacity of the list. The 100th
        // record passes (100 <= 100) and takes index 99. The 101st fails (101 > 100), logs the
        // exhausted text and keeps a null luaCsFunc, though it stays in list. A larger pool needs
        // a new method with the next index, its Add line after this one, and a matching PoolSize.
        funcList.Add((nint)(delegate* unmanaged[Cdecl]<nint, int>)&func99);
    }

    /// <summary>
    /// Lua hands a C function nothing but its state, so the entry point itself has to carry the
    /// identity of the member. Each method does so through the constant it passes: Call picks
    /// list[0] here, and Dispatch on that record runs the handler. One shared method could not tell
    /// which member was called.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func0(nint L) => Call(0, L);

    /// <summary>
    /// The attribute lets native code jump straight to the method, and it brings rules: the method
    /// must be static and not generic, its parameters and result must be blittable, as nint and int
    /// are, and C# code cannot call it directly, only through an unmanaged function pointer.
    /// Changing the convention here means changing the pointer types in InitFuncList, in the
    /// constructor and on luaCsFunc as well.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func1(nint L) => Call(1, L);

    /// <summary>
    /// The int goes back to Lua as the number of results, which Lua takes from the top of the
    /// stack. Dispatch sets ret to 0 before the handler runs, so a handler that produces nothing
    /// returns 0 without having to say so.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func2(nint L) => Call(2, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func3(nint L) => Call(3, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func4(nint L) => Call(4, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func5(nint L) => Call(5, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func6(nint L) => Call(6, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func7(nint L) => Call(7, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func8(nint L) => Call(8, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func9(nint L) => Call(9, L);

    /// <summary>
    /// The parameter L hides the static field TryCatch.L inside these methods. The field gets its
    /// value only when Dispatch copies the state into it, which it does before the handler starts,
    /// because Self and other code reached from the handler may read the field rather than receive
    /// the state as an argument.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func10(nint L) => Call(10, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func11(nint L) => Call(11, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func12(nint L) => Call(12, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func13(nint L) => Call(13, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func14(nint L) => Call(14, L);

    /// <summary>
    /// Dispatch passes the record itself to the handler as its TryCatchInfo. One handler can
    /// therefore serve several records, for example two names at indexes 15 and 16, and tell them
    /// apart by info.name, info.type or info.isStatic.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func15(nint L) => Call(15, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func16(nint L) => Call(16, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func17(nint L) => Call(17, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func18(nint L) => Call(18, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func19(nint L) => Call(19, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func20(nint L) => Call(20, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func21(nint L) => Call(21, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func22(nint L) => Call(22, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func23(nint L) => Call(23, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func24(nint L) => Call(24, L);

    /// <summary>
    /// The record at this index must exist when the call arrives, because Call reads list[25]
    /// before Dispatch and its try block are entered. The constructor keeps this order by adding
    /// the record to list before it takes the address. After ReleaseAll the same address leads to
    /// whatever record is next made at index 25, so a state that still holds it must no longer be
    /// in use.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func25(nint L) => Call(25, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func26(nint L) => Call(26, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func27(nint L) => Call(27, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func28(nint L) => Call(28, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func29(nint L) => Call(29, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func30(nint L) => Call(30, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func31(nint L) => Call(31, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func32(nint L) => Call(32, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func33(nint L) => Call(33, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func34(nint L) => Call(34, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func35(nint L) => Call(35, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func36(nint L) => Call(36, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func37(nint L) => Call(37, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func38(nint L) => Call(38, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func39(nint L) => Call(39, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func40(nint L) => Call(40, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func41(nint L) => Call(41, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func42(nint L) => Call(42, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func43(nint L) => Call(43, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func44(nint L) => Call(44, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func45(nint L) => Call(45, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func46(nint L) => Call(46, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func47(nint L) => Call(47, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func48(nint L) => Call(48, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func49(nint L) => Call(49, L);

    /// <summary>
    /// A managed exception must not leave a method that native code called. Dispatch therefore
    /// catches what the handler throws, logs it and returns 0, even if the handler had already
    /// raised ret to 1, so Lua sees a call without results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func50(nint L) => Call(50, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func51(nint L) => Call(51, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func52(nint L) => Call(52, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func53(nint L) => Call(53, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func54(nint L) => Call(54, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func55(nint L) => Call(55, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func56(nint L) => Call(56, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func57(nint L) => Call(57, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func58(nint L) => Call(58, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func59(nint L) => Call(59, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func60(nint L) => Call(60, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func61(nint L) => Call(61, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func62(nint L) => Call(62, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func63(nint L) => Call(63, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func64(nint L) => Call(64, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func65(nint L) => Call(65, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func66(nint L) => Call(66, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func67(nint L) => Call(67, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func68(nint L) => Call(68, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func69(nint L) => Call(69, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func70(nint L) => Call(70, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func71(nint L) => Call(71, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func72(nint L) => Call(72, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func73(nint L) => Call(73, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func74(nint L) => Call(74, L);

    /// <summary>
    /// The log line for a failure names the record, not the entry point. With type Game.Unit and
    /// name Move it ends in "(Game.Unit.Move)"; a record made while classType was null has no type,
    /// and the line ends in "(.Move)".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func75(nint L) => Call(75, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func76(nint L) => Call(76, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func77(nint L) => Call(77, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func78(nint L) => Call(78, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func79(nint L) => Call(79, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func80(nint L) => Call(80, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func81(nint L) => Call(81, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func82(nint L) => Call(82, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func83(nint L) => Call(83, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func84(nint L) => Call(84, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func85(nint L) => Call(85, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func86(nint L) => Call(86, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func87(nint L) => Call(87, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func88(nint L) => Call(88, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func89(nint L) => Call(89, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func90(nint L) => Call(90, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func91(nint L) => Call(91, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func92(nint L) => Call(92, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func93(nint L) => Call(93, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func94(nint L) => Call(94, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func95(nint L) => Call(95, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func96(nint L) => Call(96, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func97(nint L) => Call(97, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func98(nint L) => Call(98, L);

    /// <summary>
    /// The highest index in use. EntryPoint accepts 0 to 99 and throws for any other number, and it
    /// returns an address whether or not a record exists there yet. The constant in each method
    /// must equal the number in its name and its position in funcList; a copied method with an
    /// unchanged constant would compile and silently run another record's handler.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int func99(nint L) => Call(99, L);
}
