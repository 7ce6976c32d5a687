/*
 * Lets an implementer follow a file upload part by part; sizes are 64-bit, so files over
 * 2,147,483,647 bytes fit, while part indexes and counts are int.
 */
namespace im_sdk.callback;

/// <summary>Steps of a multipart file upload.</summary>
public interface IUploadFileCallback
{
    void Open(long size);
    void PartSize(long partSize, int num);
    void HashPartProgress(int index, long size, string? partHash);
    void HashPartComplete(string? partsHash, string? fileHash);
    void UploadID(string? uploadID);
    void UploadPartComplete(int index, long partSize, string? partHash);
    void UploadComplete(long fileSize, long streamSize, long storageSize);
    void Complete(long size, string? url, int typ);
}
