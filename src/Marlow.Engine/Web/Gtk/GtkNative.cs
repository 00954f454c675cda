using System.Runtime.InteropServices;

namespace Marlow.Engine.Web.Gtk;

/// <summary>The few GLib, GTK 3, WebKitGTK 4.1 and JavaScriptCore functions the web view uses. GTK thread only.</summary>
internal static unsafe partial class GtkNative
{
    public const string GLib = "libglib-2.0.so.0";
    public const string GObject = "libgobject-2.0.so.0";
    public const string Gdk = "libgdk-3.so.0";
    public const string Gtk = "libgtk-3.so.0";
    public const string WebKit = "libwebkit2gtk-4.1.so.0";
    public const string JavaScriptCore = "libjavascriptcoregtk-4.1.so.0";

    public const int LoadStarted = 0;
    public const int LoadFinished = 3;

    /// <summary>A GError: domain, code, message.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GError
    {
        public uint Domain;
        public int Code;
        public IntPtr Message;
    }

    [LibraryImport(GLib)]
    public static partial uint g_idle_add(delegate* unmanaged<IntPtr, int> function, IntPtr data);

    [LibraryImport(GLib)]
    public static partial void g_free(IntPtr memory);

    [LibraryImport(GLib)]
    public static partial void g_error_free(IntPtr error);

    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong g_signal_connect_data(IntPtr instance, string signal, void* handler, IntPtr data, IntPtr destroyData, int flags);

    [LibraryImport(GObject)]
    public static partial void g_object_unref(IntPtr obj);

    [LibraryImport(Gdk, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void gdk_set_allowed_backends(string backends);

    [LibraryImport(Gtk)]
    public static partial int gtk_init_check(IntPtr argc, IntPtr argv);

    [LibraryImport(Gtk)]
    public static partial void gtk_main();

    [LibraryImport(Gtk)]
    public static partial void gtk_main_quit();

    [LibraryImport("libc")]
    public static partial void _exit(int status);

    [LibraryImport(Gtk)]
    public static partial IntPtr gtk_window_new(int type);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_decorated(IntPtr window, int setting);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_keep_above(IntPtr window, int setting);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_skip_taskbar_hint(IntPtr window, int setting);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_skip_pager_hint(IntPtr window, int setting);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_default_size(IntPtr window, int width, int height);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_move(IntPtr window, int x, int y);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_resize(IntPtr window, int width, int height);

    [LibraryImport(Gtk)]
    public static partial void gtk_container_add(IntPtr container, IntPtr widget);

    [LibraryImport(Gtk)]
    public static partial void gtk_widget_show_all(IntPtr widget);

    [LibraryImport(Gtk)]
    public static partial void gtk_widget_hide(IntPtr widget);

    [LibraryImport(Gtk)]
    public static partial void gtk_widget_destroy(IntPtr widget);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_user_content_manager_new();

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int webkit_user_content_manager_register_script_message_handler(IntPtr manager, string name);

    [LibraryImport(WebKit)]
    public static partial void webkit_user_content_manager_add_script(IntPtr manager, IntPtr script);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr webkit_user_script_new(string source, int injectedFrames, int injectionTime, IntPtr allowList, IntPtr blockList);

    [LibraryImport(WebKit)]
    public static partial void webkit_user_script_unref(IntPtr script);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_web_view_new_with_user_content_manager(IntPtr manager);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_web_view_new_with_related_view(IntPtr view);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_web_view_load_uri(IntPtr view, string uri);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_web_view_load_html(IntPtr view, string content, string? baseUri);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_web_view_get_uri(IntPtr view);

    [LibraryImport(WebKit)]
    public static partial double webkit_web_view_get_estimated_load_progress(IntPtr view);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_web_view_get_main_resource(IntPtr view);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_web_resource_get_response(IntPtr resource);

    [LibraryImport(WebKit)]
    public static partial uint webkit_uri_response_get_status_code(IntPtr response);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_navigation_action_get_request(IntPtr action);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_uri_request_get_uri(IntPtr request);

    [LibraryImport(WebKit)]
    public static partial void webkit_web_view_reload(IntPtr view);

    [LibraryImport(WebKit)]
    public static partial void webkit_web_view_stop_loading(IntPtr view);

    [LibraryImport(WebKit)]
    public static partial void webkit_web_view_go_back(IntPtr view);

    [LibraryImport(WebKit)]
    public static partial void webkit_web_view_go_forward(IntPtr view);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_web_view_evaluate_javascript(
        IntPtr view, string script, nint length, string? worldName, string? sourceUri, IntPtr cancellable,
        delegate* unmanaged<IntPtr, IntPtr, IntPtr, void> callback, IntPtr data);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_web_view_evaluate_javascript_finish(IntPtr view, IntPtr result, IntPtr* error);

    [LibraryImport(WebKit)]
    public static partial IntPtr webkit_javascript_result_get_js_value(IntPtr result);

    [LibraryImport(JavaScriptCore)]
    public static partial int jsc_value_is_undefined(IntPtr value);

    [LibraryImport(JavaScriptCore)]
    public static partial int jsc_value_is_null(IntPtr value);

    [LibraryImport(JavaScriptCore)]
    public static partial int jsc_value_is_string(IntPtr value);

    [LibraryImport(JavaScriptCore)]
    public static partial IntPtr jsc_value_to_string(IntPtr value);

    [LibraryImport(JavaScriptCore)]
    public static partial IntPtr jsc_value_to_json(IntPtr value, uint indent);

    /// <summary>A UTF-8 string GLib handed over, freed.</summary>
    public static string? TakeString(IntPtr text)
    {
        if (text == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            g_free(text);
        }
    }

    /// <summary>A JavaScript value as text: a string as it is, undefined and null as null, anything else as JSON.</summary>
    public static string? ValueText(IntPtr value)
    {
        if (value == IntPtr.Zero || jsc_value_is_undefined(value) != 0 || jsc_value_is_null(value) != 0)
        {
            return null;
        }

        return jsc_value_is_string(value) != 0 ? TakeString(jsc_value_to_string(value)) : TakeString(jsc_value_to_json(value, 0)) ?? TakeString(jsc_value_to_string(value));
    }
}
