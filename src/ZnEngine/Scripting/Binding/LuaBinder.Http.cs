using System.Globalization;
using Network.Http;
using Platform.Lua;

namespace ZnEngine.Core;

// Registration of the HTTP jobs the scripts hold, their result record and the script HTTP facade.
public static partial class LuaBinder
{
    private static void BindHttp(LuaEnv env)
    {
        DelegateFactory.Register<Action<SyncGetData>>(f => data => f.Call(data));
        DelegateFactory.Register<Action<string, string>>(f => (a, b) => f.Call(a, b));
        DelegateFactory.Register<Action<long, long, int, float>>(f => (size, total, speed, fraction) => f.Call((double)size, (double)total, (double)speed, (double)fraction));

        const string http = "Network.Http";
        env.RegisterClass<HttpBase>(http)
            .Method("AddHeader", (HttpBase j, string key, string value) => j.AddHeader(key, value))
            .Method("AddArg", (HttpBase j, string key, string value) => j.AddArg(key, value))
            .Method("SetAuthenticate", (HttpBase j, string? user, string? password) => j.SetAuthenticate(user, password))
            .Method("Cancel", (HttpBase j) => j.Cancel())
            .Method("Start", (HttpBase j) => j.Start())
            .Method("Stop", (HttpBase j, bool notice) => j.Stop(notice))
            .Method("Dispose", (HttpBase j) => j.Dispose())
            .Property("IsCanceled", j => j.IsCanceled)
            .Property<object?>("Headers", j => j.Headers, (j, v) => j.Headers = ToMap(v, "Headers"))
            .Property<object?>("Args", j => j.Args, (j, v) => j.Args = ToMap(v, "Args"))
            .Property("PostData", j => j.PostData, (j, v) => j.PostData = v)
            .Property("Timeout", j => j.Timeout, (j, v) => j.Timeout = v)
            .Property("AutoDispose", j => j.AutoDispose, (j, v) => j.AutoDispose = v)
            .Property("ProgressCallback", j => j.ProgressCallback, (j, v) => j.ProgressCallback = v)
            .Property("Error", j => j.Error)
            .Property("Speed", j => j.Speed)
            .Build();

        env.RegisterClass<SyncGetData>(http)
            .Constructor(() => SyncGetData.New())
            .Method("Invoke", (SyncGetData d) => d.Invoke())
            .Method("Recycle", (SyncGetData d) => d.Recycle())
            .Method("Set", (SyncGetData d, string? error, string? content, Platform.Web.WebRequest? request, Action<SyncGetData>? callback) => d.Set(error, content, request, callback))
            .Property("Callback", d => d.Callback, (d, v) => d.Callback = v)
            .Property("Error", d => d.Error, (d, v) => d.Error = v)
            .Property("Content", d => d.Content, (d, v) => d.Content = v)
            .Property("WebRequest", d => d.WebRequest, (d, v) => d.WebRequest = v)
            .Build();

        env.RegisterClass<Platform.Web.WebRequest>("Platform.Web")
            .Property("url", r => r.Url)
            .Property("method", r => r.Method)
            .Property("responseCode", r => r.ResponseCode)
            .Property("error", r => r.Error)
            .Method("GetResponseHeader", (Platform.Web.WebRequest r, string name) => r.GetResponseHeader(name))
            .Build();

        const string core = "ZnEngine.Core";
        env.RegisterStaticClass(core, "LuaHttpUtility")
            .Constructor(() => new object())
            .StaticField("timeStampStartTime", () => LuaHttpUtility.timeStampStartTime.ToString("o", CultureInfo.InvariantCulture),
                v => LuaHttpUtility.timeStampStartTime = DateTime.Parse(v, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal))
            .StaticMethod("Get", (string url, LuaTable? t, Action<SyncGetData>? cb) => LuaHttpUtility.RequestGet(url, ToMap(t), cb))
            .StaticMethod("Get", (string url, LuaTable? t, Action<SyncGetData>? cb, int timeout) => LuaHttpUtility.RequestGet(url, ToMap(t), cb, timeout))
            .StaticMethod("Get", (string url, LuaTable? t, Action<SyncGetData>? cb, int timeout, bool auto) => LuaHttpUtility.RequestGet(url, ToMap(t), cb, timeout, auto))
            .StaticMethod("Post", (string url, LuaTable? t, Action<SyncGetData>? cb) => LuaHttpUtility.RequestPost(url, ToMap(t), cb))
            .StaticMethod("Post", (string url, LuaTable? t, Action<SyncGetData>? cb, int timeout) => LuaHttpUtility.RequestPost(url, ToMap(t), cb, timeout))
            .StaticMethod("Post", (string url, LuaTable? t, Action<SyncGetData>? cb, int timeout, bool auto) => LuaHttpUtility.RequestPost(url, ToMap(t), cb, timeout, auto))
            .StaticMethod("RequestGet", (string url, Dictionary<string, string>? args, Action<SyncGetData>? cb) => LuaHttpUtility.RequestGet(url, args, cb))
            .StaticMethod("RequestGet", (string url, Dictionary<string, string>? args, Action<SyncGetData>? cb, int timeout, bool auto) => LuaHttpUtility.RequestGet(url, args, cb, timeout, auto))
            .StaticMethod("RequestPost", (string url, Dictionary<string, string>? args, Action<SyncGetData>? cb) => LuaHttpUtility.RequestPost(url, args, cb))
            .StaticMethod("RequestPost", (string url, Dictionary<string, string>? args, Action<SyncGetData>? cb, int timeout, bool auto) => LuaHttpUtility.RequestPost(url, args, cb, timeout, auto))
            .StaticMethod("RequestPostJson", (string url, string? json, Action<SyncGetData>? cb) => LuaHttpUtility.RequestPostJson(url, json, cb))
            .StaticMethod("RequestPostJson", (string url, string? json, Action<SyncGetData>? cb, int timeout) => LuaHttpUtility.RequestPostJson(url, json, cb, timeout))
            .StaticMethod("RequestPostJson", (string url, string? json, Action<SyncGetData>? cb, int timeout, bool auto) => LuaHttpUtility.RequestPostJson(url, json, cb, timeout, auto))
            .StaticMethod("Download", (string url, string path, Action<string, string>? cb) => LuaHttpUtility.Download(url, path, cb))
            .StaticMethod("Download", (string url, string path, Action<string, string>? cb, int timeout, bool auto) => LuaHttpUtility.Download(url, path, cb, timeout, auto))
            .StaticMethod("Upload", (string url, string path, LuaTable? t, Action<string, string>? cb) => LuaHttpUtility.Upload(url, path, ToMap(t), cb))
            .StaticMethod("Upload", (string url, string path, LuaTable? t, Action<string, string>? cb, int timeout, bool auto) => LuaHttpUtility.Upload(url, path, ToMap(t), cb, timeout, auto))
            .StaticMethod("UploadCheckPhoto", (string url, string path, LuaTable? t, Action<string, string>? cb) => LuaHttpUtility.UploadCheckPhoto(url, path, ToMap(t), cb))
            .StaticMethod("UploadCheckPhoto", (string url, string path, LuaTable? t, Action<string, string>? cb, int timeout, bool auto) => LuaHttpUtility.UploadCheckPhoto(url, path, ToMap(t), cb, timeout, auto))
            .StaticMethod("GetMD5String", (string? s) => LuaHttpUtility.GetMD5String(s))
            .StaticMethod("GetTimeStamp", () => LuaHttpUtility.GetTimeStamp())
            .Build();
    }

    /// <summary>A Lua table of string keys and values as a map (numbers and booleans as their text); nil gives null.</summary>
    // A script sets a job's headers or arguments from a table of strings, or hands back the map it read.
    private static Dictionary<string, string>? ToMap(object? value, string member)
    {
        switch (value)
        {
            case null:
                return null;
            case Dictionary<string, string> map:
                return map;
            case LuaTable table:
                using (table)
                {
                    return ToMap(table);
                }

            default:
                throw new LuaRuntimeException($"bad value for '{member}' (table expected)");
        }
    }

    internal static Dictionary<string, string>? ToMap(LuaTable? table)
    {
        if (table is null)
        {
            return null;
        }

        using LuaFunction next = table.Env.GetGlobal<LuaFunction>("next");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        object? key = null;
        while (true)
        {
            object?[] pair = next.CallAll(table, key);
            if (pair.Length == 0 || pair[0] is null)
            {
                break;
            }

            key = pair[0];
            map[Text(key)] = Text(pair.Length > 1 ? pair[1] : null);
        }

        return map;
    }

    private static string Text(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
