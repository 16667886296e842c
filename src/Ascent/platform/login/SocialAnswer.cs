using System.Collections;

namespace Ascent.Platform.Login;

/// <summary>An answer: request id, state (1 success, 2 failure, 3 cancelled), platform and a result table.</summary>
public delegate void SocialAnswer(int reqID, int state, SocialPlatform type, Hashtable? result);
