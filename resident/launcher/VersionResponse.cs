/// <summary>Reply of the version service.</summary>
public class VersionResponse
{
    public int code;
    public string? msg;
    public int time;
    public VersionData? data;

    public VersionResponse() { }
}

/// <summary>Endpoint record and flags of the chosen server environment.</summary>
public class VersionData
{
    public string? attachment_addr;
    public string? download_client_addr;
    public string? im_api_addr;
    public string? im_ws_addr;
    public bool ios_verify;
    public string? library_addr;
    public string? login_addr;
    public bool maintaining;
    public string? version;
    public string? voice_addr;

    public VersionData() { }

    /// <summary>Takes every field of the other record, missing ones included, so holders of this one see the reply.</summary>
    internal void CopyFrom(VersionData other)
    {
        attachment_addr = other.attachment_addr;
        download_client_addr = other.download_client_addr;
        im_api_addr = other.im_api_addr;
        im_ws_addr = other.im_ws_addr;
        ios_verify = other.ios_verify;
        library_addr = other.library_addr;
        login_addr = other.login_addr;
        maintaining = other.maintaining;
        version = other.version;
        voice_addr = other.voice_addr;
    }
}
