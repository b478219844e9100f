/* Watches the whole X screen from a given moment and prints, in milliseconds after it, when the
 * screen first changed and when it last changed before staying still for QUIET_MS: the first
 * frame an app drew and the frame it settled on. The screen is read and hashed about every 2 ms.
 * Usage: settle-probe START_UNIX_MS QUIET_MS TIMEOUT_MS   (DISPLAY names the X server)
 * Prints "first SETTLED" or "none" when nothing changed before the timeout. */
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

static long long now_ms(void) {
  struct timespec t;
  clock_gettime(CLOCK_REALTIME, &t);
  return (long long)t.tv_sec * 1000 + t.tv_nsec / 1000000;
}

static uint64_t screen_hash(Display *d, Window root, int w, int h) {
  XImage *img = XGetImage(d, root, 0, 0, (unsigned)w, (unsigned)h, AllPlanes, ZPixmap);
  uint64_t hash = 1469598103934665603ULL;
  if (!img) return 0;
  size_t n = (size_t)img->bytes_per_line * (size_t)img->height;
  const uint64_t *words = (const uint64_t *)img->data;
  for (size_t i = 0; i < n / 8; i++) hash = (hash ^ words[i]) * 1099511628211ULL;
  XDestroyImage(img);
  return hash;
}

int main(int argc, char **argv) {
  if (argc != 4) { fprintf(stderr, "usage: settle-probe START_UNIX_MS QUIET_MS TIMEOUT_MS\n"); return 2; }
  long long start = atoll(argv[1]), quiet = atoll(argv[2]), timeout = atoll(argv[3]);
  Display *d = XOpenDisplay(NULL);
  if (!d) { fprintf(stderr, "settle-probe: cannot open the display\n"); return 1; }
  Window root = DefaultRootWindow(d);
  int w = DisplayWidth(d, DefaultScreen(d)), h = DisplayHeight(d, DefaultScreen(d));
  uint64_t last = screen_hash(d, root, w, h);
  long long first = -1, changed = -1;
  for (;;) {
    long long t = now_ms();
    uint64_t hash = screen_hash(d, root, w, h);
    if (hash != last) {
      last = hash;
      changed = t - start;
      if (first < 0) first = changed;
    }
    if (changed >= 0 && t - start - changed >= quiet) break;
    if (t - start > timeout) break;
    struct timespec pause = {0, 2000000};
    nanosleep(&pause, NULL);
  }
  if (first < 0) printf("none\n"); else printf("%lld %lld\n", first, changed);
  XCloseDisplay(d);
  return 0;
}
