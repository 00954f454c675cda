namespace Marlow.Shell.Net;

/// <summary>The SMS verification request of the SMS service: a blocking form POST exactly as <see cref="HttpPost.SMS_Send"/>.</summary>
public static class YP_SMS_Verify
{
    public static void YP_SMS_Send(string url, string postData, HttpPostCall? callback) => AuxiliaryHttp.PostForm(url, postData, callback);
}
