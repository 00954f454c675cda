/*
 * Gives the web view code a thin, typed way to call Objective-C from C#. Classes and selectors are
 * looked up by name, and the Send methods cast the one objc_msgSend entry point to the signature a
 * message needs. NewString and Text convert between .NET and Objective-C strings on top of those
 * sends. Reference counts are left to the caller.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Marlow.Engine.Web.MacOS;

/// <summary>The Objective-C runtime calls the macOS web view makes: classes, selectors and typed message sends.</summary>
[SupportedOSPlatform("macos")]
internal static unsafe partial class ObjC
{
    private const string Runtime = "/usr/lib/libobjc.A.dylib";

    /// <summary>
    /// Four doubles in this order match the native 64-bit rectangle, which is passed by value.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct CGRect(double x, double y, double width, double height)
    {
        public double X = x;
        public double Y = y;
        public double Width = width;
        public double Height = height;
    }

    [LibraryImport(Runtime, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr objc_getClass(string name);

    [LibraryImport(Runtime, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr sel_registerName(string name);

    [LibraryImport(Runtime, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr objc_allocateClassPair(IntPtr superclass, string name, nint extraBytes);

    [LibraryImport(Runtime)]
    public static partial void objc_registerClassPair(IntPtr cls);

    [LibraryImport(Runtime, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool class_addMethod(IntPtr cls, IntPtr selector, IntPtr implementation, string types);

    [LibraryImport(Runtime, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool class_addProtocol(IntPtr cls, IntPtr protocol);

    [LibraryImport(Runtime, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr objc_getProtocol(string name);

    /// <summary>
    /// Kept as a bare address because objc_msgSend has no signature of its own: the call must use
    /// the argument and return types of the method it reaches, or values land in the wrong
    /// registers.
    /// </summary>
    private static readonly IntPtr MsgSend = NativeLibrary.GetExport(NativeLibrary.Load(Runtime), "objc_msgSend");

    public static IntPtr Sel(string name) => sel_registerName(name);

    public static IntPtr Class(string name) => objc_getClass(name);

    /// <summary>
    /// A send to nil does nothing and returns zero, so chained calls carry a nil through to the
    /// end.
    /// </summary>
    public static IntPtr Send(IntPtr obj, string sel) => ((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)MsgSend)(obj, Sel(sel));

    public static IntPtr Send(IntPtr obj, string sel, IntPtr a) => ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr>)MsgSend)(obj, Sel(sel), a);

    public static IntPtr Send(IntPtr obj, string sel, IntPtr a, IntPtr b) => ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)MsgSend)(obj, Sel(sel), a, b);

    public static IntPtr Send(IntPtr obj, string sel, IntPtr a, IntPtr b, nint c, IntPtr d) =>
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, nint, IntPtr, IntPtr>)MsgSend)(obj, Sel(sel), a, b, c, d);

    public static IntPtr Send(IntPtr obj, string sel, IntPtr a, nint b, byte c) => ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, nint, byte, IntPtr>)MsgSend)(obj, Sel(sel), a, b, c);

    public static void SendBool(IntPtr obj, string sel, bool value) => ((delegate* unmanaged<IntPtr, IntPtr, byte, void>)MsgSend)(obj, Sel(sel), value ? (byte)1 : (byte)0);

    public static void SendRect(IntPtr obj, string sel, CGRect rect) => ((delegate* unmanaged<IntPtr, IntPtr, CGRect, void>)MsgSend)(obj, Sel(sel), rect);

    public static IntPtr SendRect(IntPtr obj, string sel, CGRect rect, IntPtr a) => ((delegate* unmanaged<IntPtr, IntPtr, CGRect, IntPtr, IntPtr>)MsgSend)(obj, Sel(sel), rect, a);

    /// <summary>
    /// A double comes back in a floating-point register, so the pointer-returning Send can't fetch
    /// it.
    /// </summary>
    public static double SendDouble(IntPtr obj, string sel) => ((delegate* unmanaged<IntPtr, IntPtr, double>)MsgSend)(obj, Sel(sel));

    public static nint SendInteger(IntPtr obj, string sel) => ((delegate* unmanaged<IntPtr, IntPtr, nint>)MsgSend)(obj, Sel(sel));

    public static bool SendIsKind(IntPtr obj, IntPtr cls) => ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, byte>)MsgSend)(obj, Sel("isKindOfClass:"), cls) != 0;

    /// <summary>
    /// The string returned is autoreleased: callers don't release it, and a receiver that keeps it
    /// must retain or copy it.
    /// </summary>
    public static IntPtr NewString(string text)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            return Send(Class("NSString"), "stringWithUTF8String:", utf8);
        }
        finally
        {
            // The native string has made its own copy of the bytes, so the buffer can go at once,
            // also when the send throws.
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    /// <summary>An object as text: a string as it is, nil as null, anything else by its description.</summary>
    public static string? Text(IntPtr obj)
    {
        // NSNull is a single shared object, so comparing pointers is enough.
        if (obj == IntPtr.Zero || obj == Send(Class("NSNull"), "null"))
        {
            return null;
        }

        // Strings are usually instances of private subclasses, hence the kind test. A number 5
        // takes the other way and becomes "5".
        var text = SendIsKind(obj, Class("NSString")) ? obj : Send(obj, "description");
        // The UTF-8 buffer belongs to the native string; the characters are copied into a managed
        // string here.
        return Marshal.PtrToStringUTF8(Send(text, "UTF8String"));
    }
}
