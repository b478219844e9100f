/*
 * The real window's figures under Xvfb, read off the screen as a user would see them:
 *
 *   window-probe key X Y W H COUNT      key-to-pixel latency: sends a key with XTest, then polls the
 *                                       region every 0.2 ms until it changes; COUNT presses, "a" and
 *                                       BackSpace in turn, so the input line ends as it began.
 *   window-probe watch X Y W H SECONDS  redraws: how often the region changes per second, and the
 *                                       gaps between changes.
 *   window-probe reader PORT CHANNEL    the floor of the throughput figure: a bare IRC client that
 *                                       joins CHANNEL, reads everything and answers pings.
 *   window-probe floor COUNT            the floor of the key figure: the same presses into a bare X
 *                                       window of its own that repaints itself on each key.
 *
 * X, Y, W and H are in root-window pixels. Build: cc -O2 -o window-probe window-probe.c -lX11 -lXtst
 */
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/extensions/XTest.h>
#include <X11/keysym.h>
#include <arpa/inet.h>
#include <netinet/in.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <time.h>
#include <signal.h>
#include <sys/wait.h>
#include <unistd.h>

static double now_ms(void) {
  struct timespec t;
  clock_gettime(CLOCK_MONOTONIC, &t);
  return t.tv_sec * 1e3 + t.tv_nsec / 1e6;
}

static void sleep_ms(double ms) {
  struct timespec t = {(time_t)(ms / 1e3), (long)((ms - (time_t)(ms / 1e3) * 1e3) * 1e6)};
  nanosleep(&t, NULL);
}

/* FNV-1a over the region's pixels. */
static uint64_t region_hash(Display *d, Window root, int x, int y, int w, int h) {
  XImage *image = XGetImage(d, root, x, y, (unsigned)w, (unsigned)h, AllPlanes, ZPixmap);
  if (!image) return 0;
  uint64_t hash = 1469598103934665603ULL;
  size_t bytes = (size_t)image->bytes_per_line * (size_t)image->height;
  const unsigned char *p = (const unsigned char *)image->data;
  for (size_t i = 0; i < bytes; i++) hash = (hash ^ p[i]) * 1099511628211ULL;
  XDestroyImage(image);
  return hash;
}

static int compare(const void *a, const void *b) {
  double x = *(const double *)a, y = *(const double *)b;
  return x < y ? -1 : x > y;
}

static int key_latency(Display *d, Window root, int x, int y, int w, int h, int count) {
  KeyCode keys[2] = {XKeysymToKeycode(d, XK_a), XKeysymToKeycode(d, XK_BackSpace)};
  double *latency = calloc((size_t)count, sizeof(double));
  int missed = 0, n = 0;
  srand(7);
  for (int i = 0; i < count; i++) {
    uint64_t before = region_hash(d, root, x, y, w, h);
    XTestFakeKeyEvent(d, keys[i % 2], True, CurrentTime);
    XTestFakeKeyEvent(d, keys[i % 2], False, CurrentTime);
    XFlush(d);
    double start = now_ms(), at = start;
    while (region_hash(d, root, x, y, w, h) == before) {
      at = now_ms();
      if (at - start > 2000) break;
      sleep_ms(0.2);
    }
    at = now_ms();
    if (at - start > 2000) missed++;
    else latency[n++] = at - start;
    sleep_ms(60 + rand() % 60); /* a typist's pace, and off the frame's beat */
  }
  if (n == 0) {
    printf("key: no press showed within 2 s (%d presses)\n", count);
    return 1;
  }
  qsort(latency, (size_t)n, sizeof(double), compare);
  double sum = 0;
  for (int i = 0; i < n; i++) sum += latency[i];
  printf("key: %d presses, median %.1f ms, mean %.1f ms, p95 %.1f ms, max %.1f ms, %d not shown within 2 s\n", n,
         latency[n / 2], sum / n, latency[(int)(n * 0.95)], latency[n - 1], missed);
  free(latency);
  return 0;
}

static int watch(Display *d, Window root, int x, int y, int w, int h, double seconds) {
  uint64_t last = region_hash(d, root, x, y, w, h);
  double start = now_ms(), changed = start, longest = 0;
  int changes = 0, gaps = 0;
  while (now_ms() - start < seconds * 1e3) {
    uint64_t hash = region_hash(d, root, x, y, w, h);
    if (hash != last) {
      double at = now_ms();
      if (at - changed > longest) longest = at - changed;
      if (at - changed > 100) gaps++;
      changes++;
      changed = at;
      last = hash;
    }
    sleep_ms(1);
  }
  double end = now_ms();
  if (end - changed > longest) longest = end - changed;
  printf("redraws: %d in %.1f s = %.1f a second, %d gaps over 100 ms, longest gap %.0f ms\n", changes,
         (end - start) / 1e3, changes / ((end - start) / 1e3), gaps, longest);
  return 0;
}

static int reader(int port, const char *channel) {
  int s = socket(AF_INET, SOCK_STREAM, 0);
  struct sockaddr_in a = {.sin_family = AF_INET, .sin_port = htons((uint16_t)port)};
  a.sin_addr.s_addr = htonl(INADDR_LOOPBACK);
  if (connect(s, (struct sockaddr *)&a, sizeof a) != 0) {
    perror("connect");
    return 1;
  }
  char hello[256];
  int len = snprintf(hello, sizeof hello, "CAP LS 302\r\nNICK floor\r\nUSER floor 0 * :floor\r\nCAP END\r\nJOIN %s\r\n", channel);
  if (write(s, hello, (size_t)len) != len) return 1;
  /* Reads with the app's buffer size; a PING at a line's start is answered at once. */
  char buf[1024 + 256], line[512];
  int carry = 0;
  long lines = 0;
  for (;;) {
    ssize_t got = read(s, buf + carry, 1024);
    if (got <= 0) break;
    int end = carry + (int)got, from = 0;
    for (int i = 0; i < end; i++) {
      if (buf[i] != '\n') continue;
      lines++;
      if (i - from > 6 && memcmp(buf + from, "PING ", 5) == 0) {
        int n = snprintf(line, sizeof line, "PONG %.*s\r\n", (int)(i - from - 5 - (buf[i - 1] == '\r')), buf + from + 5);
        if (write(s, line, (size_t)n) != n) return 1;
      }
      from = i + 1;
    }
    carry = end - from;
    if (carry > 256) carry = 0; /* a line longer than the app reads is dropped, as the app drops it */
    memmove(buf, buf + from, (size_t)carry);
  }
  fprintf(stderr, "reader: %ld lines\n", lines);
  return 0;
}

/* A window at the root's corner that fills itself with the next colour on every key. */
static void bare_window(void) {
  Display *d = XOpenDisplay(NULL);
  if (!d) _exit(1);
  int screen = DefaultScreen(d);
  Window w = XCreateSimpleWindow(d, RootWindow(d, screen), 0, 0, 200, 60, 0, 0, 0x202020);
  XSelectInput(d, w, KeyPressMask | ExposureMask);
  XMapRaised(d, w);
  GC gc = XCreateGC(d, w, 0, NULL);
  unsigned long colour = 0x303030;
  for (;;) {
    XEvent e;
    XNextEvent(d, &e);
    if (e.type == MapNotify || e.type == Expose) XSetInputFocus(d, w, RevertToParent, CurrentTime);
    if (e.type == KeyPress) colour ^= 0x00A0A0;
    XSetForeground(d, gc, colour);
    XFillRectangle(d, w, gc, 0, 0, 200, 60);
    XFlush(d);
  }
}

static int floor_latency(int count) {
  pid_t child = fork();
  if (child == 0) bare_window();
  sleep_ms(500);
  Display *d = XOpenDisplay(NULL);
  if (!d) return 1;
  int rc = key_latency(d, DefaultRootWindow(d), 20, 20, 160, 20, count);
  XCloseDisplay(d);
  kill(child, SIGTERM);
  waitpid(child, NULL, 0);
  return rc;
}

int main(int argc, char **argv) {
  if (argc >= 4 && strcmp(argv[1], "reader") == 0) return reader(atoi(argv[2]), argv[3]);
  if (argc >= 3 && strcmp(argv[1], "floor") == 0) return floor_latency(atoi(argv[2]));
  if (argc < 7) {
    fprintf(stderr, "usage: %s key X Y W H COUNT | watch X Y W H SECONDS | reader PORT CHANNEL | floor COUNT\n", argv[0]);
    return 2;
  }
  Display *d = XOpenDisplay(NULL);
  if (!d) {
    fprintf(stderr, "cannot open display\n");
    return 1;
  }
  Window root = DefaultRootWindow(d);
  int x = atoi(argv[2]), y = atoi(argv[3]), w = atoi(argv[4]), h = atoi(argv[5]);
  int rc = strcmp(argv[1], "key") == 0 ? key_latency(d, root, x, y, w, h, atoi(argv[6]))
           : strcmp(argv[1], "watch") == 0 ? watch(d, root, x, y, w, h, atof(argv[6]))
           : 2;
  XCloseDisplay(d);
  return rc;
}
