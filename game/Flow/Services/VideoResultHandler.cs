/// <summary>Listener of a video's end: the result and what to call once the listener is done with it.</summary>
public delegate void VideoResultHandler(VideoResult result, Action continuation);
