/*
 * Gives scripts a position by two separate routes and reports through static callbacks. GetGPS
 * runs a coroutine that starts the location service, waits for it and ends in one PhoneResult
 * call. The three web methods check their text and share Request, which blocks on MapWebService
 * and raises the callback before it returns. They do not read the GPS result, so a caller passes
 * coordinates on itself. LantitudeLongitudeDist is plain arithmetic and needs neither service.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Velmora;
using Velmora.Platform;

/// <summary>
/// Location for scripts: the device position through the engine's location service, the map web
/// service's reverse geocoding, coordinate conversion and walking distance, and the distance on
/// the sphere. Results go to the <see cref="NotificationToLua"/> callbacks with an error name.
/// The access key comes from the service settings and is never logged; the filled address
/// (which carries it) is never logged either.
/// </summary>
public sealed class BaiduUtil : Component
{
    /// <summary>
    /// Scripts receive a member's name as text, not its number, so renaming a member, misspelt ones
    /// included, changes what they must compare with.
    /// </summary>
    public enum ErrorType
    {
        Success = 0,
        LocationServiceDisable = 1,
        LocationServiceTimeOut = 2,
        NotGetLocation = 3,
        BaiduLocationError = 4,
        BaiduCDTransformError = 5,
        BaidDistanceError = 6,
    }

    public string baiduAK = ServiceSettings.MapKey;
    public string baiduLoationURL = ServiceSettings.MapBaseAddress + "/geocoder/v2/?&location={0},{1}&output=json&pois=1&ak={2}";
    /// <summary>
    /// This address takes the longitude first and the geocoder address above takes the latitude
    /// first, so their two callers pass the values in opposite order.
    /// </summary>
    public string cdTransformURL = ServiceSettings.MapBaseAddress + "/geoconv/v1/?coords={0},{1}&from=1&to=5&ak={2}";
    public string distanceURL = ServiceSettings.MapBaseAddress + "/routematrix/v2/walking?output=json&origins={0}&destinations={1}&ak={2}";
    public double EARTH_RADIUS = 6378137;
    public string ipadress = "";

    /// <summary>
    /// Counts one-second waits, so start-up gets about 20 seconds; a service that is ready after 3
    /// waits leaves 17.
    /// </summary>
    private const int WaitBudget = 20;

    public void SetBaiduAK(string? key) => baiduAK = key ?? "";

    public void GetGPS() => StartRoutine(StartGPS());

    private static IEnumerator StartGPS()
    {
        if (!Location.IsEnabledByUser)
        {
            Util.Log("位置服务不可用");
            PhoneResult("", "", ErrorType.LocationServiceDisable);
            yield break;
        }
        Location.Start();
        int budget = WaitBudget;
        while (Location.Status == LocationServiceStatus.Initializing && budget > 0)
        {
            Util.Log(Location.Status + ">>>" + budget);
            yield return new WaitSeconds(1f);
            budget--;
        }
        // A budget of 0 means all 20 waits were used; it is tested before the status, so it
        // decides the outcome first.
        if (budget <= 0)
        {
            Util.Log("服务初始化超时");
            PhoneResult("", "", ErrorType.LocationServiceTimeOut);
            yield break;
        }
        if (Location.Status == LocationServiceStatus.Failed)
        {
            Util.Log("无法确定设备位置");
            PhoneResult("", "", ErrorType.NotGetLocation);
            yield break;
        }
        var d = Location.LastData;
        Util.Log("Engine定位成功");
        Util.Log("Location: \r\n纬度：" + Num(d.Latitude) + "\r\n经度：" + Num(d.Longitude) + "\r\n海拔：" + Num(d.Altitude)
            + "\r\n水平精度：" + Num(d.HorizontalAccuracy) + "\r\n垂直精度：" + Num(d.VerticalAccuracy) + "\r\n时间戳：" + d.Timestamp.ToString(CultureInfo.InvariantCulture));
        PhoneResult(Num(d.Latitude), Num(d.Longitude), ErrorType.Success);
        Location.Stop();
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal mark, so 6.5 becomes "6.5" under a comma
    /// culture too and still matches the pattern behind IsCoordinate.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static void PhoneResult(string latitude, string longitude, ErrorType error) =>
        NotificationToLua.OnPhoneLocationResponseResult?.Invoke(latitude, longitude, error.ToString());

    public void HttpRuquestBaiduWeb(string? latitude, string? longitude) =>
        Request(MapWebService.IsCoordinate(latitude) && MapWebService.IsCoordinate(longitude), baiduLoationURL, latitude, longitude,
            "百度定位成功", "百度位置定位请求异常！", ErrorType.BaiduLocationError, static (a, e) => NotificationToLua.OnBaiduLocationResponseResult?.Invoke(a, e));

    public void HttpRuquestBaiduWebCDTranform(string? latitude, string? longitude) =>
        Request(MapWebService.IsCoordinate(latitude) && MapWebService.IsCoordinate(longitude), cdTransformURL, longitude, latitude,
            "百度坐标转换成功", "百度坐标转换请求异常！", ErrorType.BaiduCDTransformError, static (a, e) => NotificationToLua.OnBaiduCDTansformResponseResult?.Invoke(a, e));

    /// <summary>
    /// Each argument is a list of "lat,lon" points joined by "|", such as "6.2,106.8|6.3,106.9"; a
    /// list over 4096 characters is refused.
    /// </summary>
    public void HttpRuquestBaiduWebDistance(string? origins, string? destinations) =>
        Request(MapWebService.IsPointList(origins) && MapWebService.IsPointList(destinations), distanceURL, origins, destinations,
            "百度距离计算成功", "百度距离计算请求异常！", ErrorType.BaidDistanceError, static (a, e) => NotificationToLua.OnBaiduDistanceResponseResult?.Invoke(a, e));

    /// <summary>One synchronous request: the callback has run when this returns. Refused input sends nothing.</summary>
    private void Request(bool valid, string template, string? first, string? second, string successLine, string failureLine, ErrorType failure, Action<string, string> raise)
    {
        string answer;
        try
        {
            // Thrown inside the try so that refused input ends in the same failure callback as a
            // failed request. Past this line both values are non-null, because the checks refuse
            // null.
            if (!valid) throw new ArgumentException("the coordinates are not finite decimals");
            answer = MapWebService.Get(MapWebService.Fill(template, first!, second!, baiduAK));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TimeoutException or IOException or FormatException)
        {
            Util.Log(failureLine);
            raise("", failure.ToString());
            return;
        }
        Util.Log(successLine);
        Util.Log("BaiduWeb BaiduWebInfoCallBack");
        // Raised outside the try, so an exception from the callback is not taken for a failed
        // request and answered a second time. Success means the HTTP exchange worked: the body is
        // passed on unparsed, with any error the service wrote in it.
        raise(answer, ErrorType.Success.ToString());
    }

    /// <summary>The distance in metres between two points on the sphere of radius <see cref="EARTH_RADIUS"/>, longitudes first.</summary>
    public double LantitudeLongitudeDist(double lon1, double lat1, double lon2, double lat2)
    {
        const double pi = 3.141592653589793;
        double r = EARTH_RADIUS;
        double radLon1 = lon1 * pi / 180, radLat1 = lat1 * pi / 180, radLon2 = lon2 * pi / 180, radLat2 = lat2 * pi / 180;
        // Angles measured from the pole: latitude 0 gives pi/2 and latitude 90 gives 0.
        double t1 = pi / 2 - radLat1, t2 = pi / 2 - radLat2;
        double x1 = r * Math.Cos(radLon1) * Math.Sin(t1), y1 = r * Math.Sin(radLon1) * Math.Sin(t1), z1 = r * Math.Cos(t1);
        double x2 = r * Math.Cos(radLon2) * Math.Sin(t2), y2 = r * Math.Sin(radLon2) * Math.Sin(t2), z2 = r * Math.Cos(t2);
        double d = Math.Sqrt((x1 - x2) * (x1 - x2) + (y1 - y2) * (y1 - y2) + (z1 - z2) * (z1 - z2));
        // The law of cosines turns the chord d into the angle at the centre, and angle times
        // radius is the arc. From (0, 0) to longitude 90 on the equator, d * d is 2 * r * r, the
        // quotient is 0, alpha is pi/2 and the result is about 10,018,754 m.
        double alpha = Math.Acos((2 * r * r - d * d) / (2 * r * r));
        return alpha * r;
    }
}
